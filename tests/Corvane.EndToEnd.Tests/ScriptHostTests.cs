/*
 * Checks how the Lua host finds scripts, restarts, refuses a second host and logs errors. Each
 * test writes its game through ScriptGame, runs it in a child process and reads the "mark" lines,
 * error output or log file afterwards. The folder test starts the child itself, because it has to
 * choose the working directory.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>The Lua host as a game meets it, under both runtimes: where scripts are found, one host per run, what reaches the log.</summary>
public sealed class ScriptHostTests
{
    public static TheoryData<string> Runtimes => ScriptCrashTests.Runtimes;

    [Theory, MemberData(nameof(Runtimes))]
    public void The_game_folders_come_before_the_current_folder_and_the_system_modules(string lua)
    {
        using var game = new ScriptGame("""
            print("mark game main")
            print("mark ltn12 from the game " .. tostring(require("ltn12").game))
            """);
        // ltn12 is also the name of a module that comes with LuaSocket. The game's own copy
        // carries a game field, which tells the two apart.
        game.Script("ltn12", "return { game = true }");
        var elsewhere = Path.GetFullPath(Path.Combine(game.GameDir, "..", "cwd"));
        Directory.CreateDirectory(elsewhere);
        // A rival Main.lua in the working directory: if that folder were searched first, its mark
        // would appear in place of the game's.
        File.WriteAllText(Path.Combine(elsewhere, "Main.lua"), "print('mark current folder main')");
        var r = CorvaneProcess.RunIn(elsewhere, new Dictionary<string, string>(),
            "run", "--game", game.GameDir, "--data", game.DataDir, "--headless", "--seconds", "4", "--debug", "--lua", lua);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Equal(["game main", "ltn12 from the game true"], ScriptGame.Marks(r));
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void A_game_without_a_manifest_starts_and_restarts_without_an_error_entry(string lua)
    {
        // Main runs once at the start and once after the restart. It reads the host's flag before
        // clearing it, so the second pass knows that it follows a restart and does not ask for
        // another.
        using var game = new ScriptGame("""
            print("mark main ran")
            local restarted = Corvane.AppConst.isNeedRestart
            Corvane.AppConst.isNeedRestart = false
            G = { SceneMgrListener = { sceneLoaded = function(name)
              if name == "scene_launch" and not restarted then
                Corvane.AppConst.isNeedRestart = true
                SceneManager.LoadScene("scene_login")
              end
            end } }
            """);
        game.Scene("scene_login");
        var r = game.Run(lua);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Equal(["main ran", "main ran"], ScriptGame.Marks(r));
        // Error output and log file are both searched, since a missing manifest could be reported
        // in either.
        Assert.DoesNotContain("[Error]", r.Errors);
        Assert.DoesNotContain("Unable to open asset bundle", game.LogText);
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void A_second_Lua_host_added_from_Lua_is_refused_and_the_first_stays_in_charge(string lua)
    {
        // The first host is remembered before the second is added, so the comparison would notice
        // a takeover. The wait of 0.2 seconds then shows that coroutines are still resumed
        // afterwards.
        using var game = new ScriptGame("""
            G = { SceneMgrListener = { sceneLoaded = function()
              local first = Corvane.LuaManager.instance
              SceneObjects.AddComponent(SceneObject.New("intruder"), "Corvane.LuaManager")
              print("mark first in charge " .. tostring(Corvane.LuaManager.instance == first))
              coroutine.run(function()
                coroutine.sleep(0.2)
                print("mark wait resumed")
              end)
            end } }
            """);
        var r = game.Run(lua);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Equal(["first in charge true", "wait resumed"], ScriptGame.Marks(r));
        // The refusal is logged with the name of the object that carried the second host, and the
        // run still ends with 0.
        Assert.Contains("[Error] Corvane.LuaManager: a second one on 'intruder' is refused", r.Errors);
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void Every_Lua_error_in_the_log_carries_its_traceback(string lua)
    {
        // The scene listener's own error comes last because it ends the handler, and anything
        // placed after it would never be registered. The bus error is raised during dispatchEvent
        // and must be caught there, or the coroutine and the last error would never be reached.
        using var game = new ScriptGame("""
            local function fail(tag) error("boom " .. tag) end
            local function inner(tag) fail(tag) end
            G = { SceneMgrListener = { sceneLoaded = function()
              Corvane.Util.WaitSecond(0.1, function() inner("timer") end)
              Corvane.Util.WaitNextFrame(function() inner("next frame") end)
              GlobalEventListener.registerEvent("probe", GlobalEventListener.Callback(function() inner("bus") end))
              GlobalEventListener.dispatchEvent("probe", "x")
              coroutine.run(function() coroutine.nextframe(); inner("coroutine") end)
              inner("scene listener")
            end } }
            """);
        var r = game.Run(lua);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // Cutting the log at the entry headings keeps a traceback from being credited to the error
        // of a neighbouring entry.
        var entries = game.LogText.Split(["\nError：", "\nException：", "\nLog："], StringSplitOptions.None);
        foreach (var tag in new[] { "timer", "next frame", "bus", "coroutine", "scene listener" })
        {
            // Single demands that each error is logged exactly once: a missing entry fails, and so
            // does a second report of the same error.
            var entry = Assert.Single(entries, e => e.Contains("boom " + tag));
            var traceback = entry.IndexOf("stack traceback:", StringComparison.Ordinal);
            Assert.True(traceback > 0 && entry.IndexOf("Main:2:", traceback, StringComparison.Ordinal) > 0, entry);
        }
    }
}
