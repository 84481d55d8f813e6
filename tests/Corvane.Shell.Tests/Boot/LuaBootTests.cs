/*
 * Runs the boot through to real Lua scripts and checks when the state is built, when the entry
 * script runs and when scene loads are announced to it. MainScript plants the entry script before
 * ShellBoot.Start; the script records what it sees in Lua globals, which the tests read back
 * through the state. Main.didInitLua marks that the entry script has run, and the launch scene is
 * announced only some frames later. Lua numbers come back as doubles, hence the comparisons with
 * 0.0 and 1.0.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Boot;

public sealed class LuaBootTests
{
    /// <summary>
    /// Logs each announcement in the global calls together with the bar's fill at that moment, or
    /// nil once the launch canvas is gone. The functions look up bar and calls when they are
    /// invoked, so bar may be defined after the table. The text ends in "end" without a line break,
    /// so code appended to it must begin with one.
    /// </summary>
    const string Listener = """
        G = G or {}
        calls = calls or {}
        G.SceneMgrListener = {
          sceneLoaded = function(name) calls[#calls + 1] = "loaded " .. name .. " " .. tostring(bar()) end,
          clear = function() calls[#calls + 1] = "clear" end,
        }
        function bar()
          local fill = SceneObject.Find("LaunchCanvas/LoadingBar/Fill")
          return fill and SceneObjects.GetComponent(fill, "Image").FillAmount
        end
        """;

    /// <summary>
    /// Writes the entry script into the game folder, so it has to be called before the boot reaches
    /// the Lua stage.
    /// </summary>
    static void MainScript(ShellFixture f, string code) =>
        f.Write(Path.Combine(f.GameDir, "Corvane", "orvix-lua", "Main.lua"), code);

    // Read ahead, as a run does while its window opens, the launch scene is the same to the scripts.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boot_runs_the_entry_script_and_announces_the_launch_scene_after_the_bar_is_full(bool readAhead)
    {
        using var f = new ShellFixture();
        MainScript(f, Listener + """

            json = require('cjson').encode({ ok = true })
            local bg = SceneObjects.GetComponent(SceneObject.Find("LaunchCanvas/Background"), "Image").Sprite.Texture
            local middle = bg:GetPixel(math.floor(bg.Width / 2), math.floor(bg.Height / 2))
            background = StoredPreferences.GetInt("BG_INDEX", 0) .. " " .. bg.Width .. "x" .. bg.Height .. " " .. math.floor(middle.g * 255 + 0.5)
            """);
        // Reading ahead comes before Start; both cases must then pass the same checks.
        if (readAhead) ShellBoot.Prepare();
        ShellBoot.Start(f.World);
        f.StepUntil(() => Main.didInitLua, maxFrames: 200);
        var lua = LuaManager.instance!.State!;
        Assert.Equal("{\"ok\":true}", lua.GetPath("json"));
        // The entry script has run but its listener has not been called yet, which separates the
        // two events.
        Assert.Equal(0.0, lua.DoString("return #calls")[0]);
        f.StepUntil(() => (double)lua.DoString("return #calls")[0]! == 1, maxFrames: 10);
        // The trailing 1 is the bar's fill when the listener was called: the announcement waits
        // for a full bar.
        Assert.Equal("loaded scene_launch 1", lua.DoString("return calls[1]")[0]);

        int index = StoredPreferences.GetInt("BG_INDEX", 0);
        var shown = Engine.Assets.Texture2D.LoadFromFile(Path.Combine(ShellBoot.ResourcesPath, "launch", $"bg{index}.png"));
        // The script turns green into a byte with floor(g * 255 + 0.5), so 0.5 becomes 128; the
        // expected value is the byte read from the picture file itself.
        Assert.Equal($"{index} {shown.Width}x{shown.Height} {shown.GetPixel(shown.Width / 2, shown.Height / 2).ToBytes().g}", lua.GetPath("background"));
    }

    [Fact]
    public void The_state_is_built_while_the_logo_plays_and_the_scripts_still_run_after_the_update_decision()
    {
        using var f = new ShellFixture();
        MainScript(f, Listener + """

            local logo = SceneObject.Find("LaunchCanvas").Transform:Find("Logo").SceneObject
            calls[#calls + 1] = "main, logo shown " .. tostring(logo.ActiveSelf) .. ", installed " .. StoredPreferences.GetString("HOT_UPDATE_VERSION_NAME", "none")
            """);
        ShellBoot.Start(f.World);
        var logo = SceneObject.Find("LaunchCanvas")!.Transform.Find("Logo")!.SceneObject;
        var host = LuaManager.instance!;
        f.StepUntil(() => host.BindLuaFinished);
        Assert.True(logo.ActiveSelf);
        // State is set as soon as the state is built, RunningState only once it has been started.
        // Code that needs loaded scripts must not rely on State alone.
        Assert.Null(host.RunningState);               // built and bound, not started: no script has run
        Assert.Null(host.State!.GetPath("calls"));
        Assert.False(LuaRestart.Restart(newContent: false)); // nothing has started that could be restarted

        f.StepUntil(() => !logo.ActiveSelf);
        int logoGone = f.World.Clock.FrameCount;
        f.StepUntil(() => Main.didInitLua);
        // Only the update decision and the manifest stand between the logo and the entry script.
        Assert.InRange(f.World.Clock.FrameCount - logoGone, 0, 2);
        var lua = host.RunningState!;
        f.StepUntil(() => (double)lua.DoString("return #calls")[0]! == 2, maxFrames: 10);
        // The first entry is written by the entry script itself. It already sees version 3.8.2 in
        // the preferences, so the update decision and its wipe came first.
        Assert.Equal("main, logo shown false, installed 3.8.2 | loaded scene_launch 1", lua.DoString("return table.concat(calls, ' | ')")[0]);
    }

    [Fact]
    public void Restart_on_the_login_scene_clears_the_old_state_then_announces_to_a_new_one()
    {
        using var f = new ShellFixture();
        f.Write(Path.Combine(f.GameDir, "Scenes", "scene_login.scene.json"), """{ "name": "scene_login", "objects": [] }""");
        MainScript(f, Listener + "\nruns = (runs or 0) + 1");
        ShellBoot.Start(f.World);
        f.StepUntil(() => Main.didInitLua, maxFrames: 200);
        var old = LuaManager.instance!.State!;
        // The old state is closed by the restart and its calls table cannot be read afterwards, so
        // clear leaves its mark in a C# static instead.
        old.DoString("G.SceneMgrListener.clear = function() Corvane.AppConst.APP_VERSION = 'cleared by old state' end");

        f.World.Scenes.LoadScene("scene_login");           // no restart asked: only announced
        Assert.Same(old, LuaManager.instance!.State);
        // The launch canvas went with its scene, so bar() returns nil here.
        Assert.Equal("loaded scene_login nil", old.DoString("return calls[#calls]")[0]);

        AppConst.isNeedRestart = true;
        // A staged file shows that the restart also merges the staging directory before the new
        // state is checked.
        f.Write(f.StagingDir + "lua/lua.assetpak", "v2");
        f.World.Scenes.LoadScene("scene_login");
        var fresh = LuaManager.instance!.State!;
        Assert.NotSame(old, fresh);
        Assert.True(old.IsClosed);
        Assert.Equal("cleared by old state", AppConst.APP_VERSION);
        Assert.Equal("v2", File.ReadAllText(f.UpdateDir + "lua/lua.assetpak"));
        Assert.True(Main.didInitLua);
        // A reused state would have counted 2; 1 proves that the script ran in a new one. The
        // restart took place inside LoadScene, as no frame was stepped.
        Assert.Equal(1.0, fresh.DoString("return runs")[0]);
        Assert.Equal(1.0, fresh.DoString("return #calls")[0]);
        Assert.StartsWith("loaded scene_login", (string)fresh.DoString("return calls[1]")[0]!);
        Assert.True(AppConst.isNeedRestart); // the scripts own the flag
    }
}
