/*
 * Runs small Lua games that load scenes, rebuild or close their own Lua state, or raise errors in
 * finalizers, and checks that the process survives. ScriptGame writes the scripts and scene
 * templates and starts the child; the scripts print lines beginning with "mark", which Marks
 * collects so that a test can compare the exact order of events. Two tests add a test script that
 * probes the game's state through Scripted.Eval. A clean exit status is required in each test,
 * since a crash would show there first.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>
/// Scripts that used to end the process (a signal or a fail-fast exit). Each runs in a child
/// process under both Lua runtimes; the run must end normally with the documented result.
/// </summary>
public sealed class ScriptCrashTests
{
    /// <summary>
    /// Each name is passed on to the run's --lua option. Other test classes take their list from
    /// here too, so an entry added here widens them as well.
    /// </summary>
    public static TheoryData<string> Runtimes => new() { "luajit", "lua51" };

    [Theory, MemberData(nameof(Runtimes))]
    public void A_scene_load_asked_for_in_a_scene_handler_runs_after_the_handler_has_returned(string lua)
    {
        // The second visit of scene_login restarts the Lua side: it must not close the state under
        // the scene_b handler that asked for it.
        using var game = new ScriptGame("""
            local restarted = Corvane.AppConst.isNeedRestart
            Corvane.AppConst.isNeedRestart = false
            G = { SceneMgrListener = {
              clear = function() print("mark clear") end,
              sceneLoaded = function(name)
                print("mark enter:" .. name)
                if name == "scene_launch" then SceneManager.LoadScene("scene_login")
                elseif name == "scene_login" and not restarted then
                  SceneManager.LoadScene("scene_b")
                  print("mark after-load-call")
                elseif name == "scene_b" then
                  Corvane.AppConst.isNeedRestart = true
                  SceneManager.LoadScene("scene_login")
                  print("mark still-running")
                end
                print("mark leave:" .. name)
              end } }
            """);
        // The handlers move on to these two scenes, so both need a template; empty ones are
        // enough.
        game.Scene("scene_login").Scene("scene_b");
        var r = game.Run(lua);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // Each leave comes before the next enter, so a load asked for inside a handler waits for
        // that handler. Main runs again after the restart and finds restarted true, because it
        // reads the host's flag before clearing it. The second scene_login therefore does not go
        // on to scene_b, and the chain ends.
        Assert.Equal(
            ["enter:scene_launch", "leave:scene_launch",
             "enter:scene_login", "after-load-call", "leave:scene_login", "enter:scene_b", "still-running", "leave:scene_b",
             "clear", "enter:scene_login", "leave:scene_login"],
            ScriptGame.Marks(r));
    }

    /// <summary>
    /// Each entry holds one mistake. Its name serves as the scene to load, as the template's file
    /// name and as the scene expected in the log, and its message is the part of the error that
    /// must explain the mistake.
    /// </summary>
    [Theory, MemberData(nameof(Runtimes))]
    public void A_scene_template_mistake_fails_that_load_with_a_logged_error_and_the_run_goes_on(string lua)
    {
        (string Name, string Component, string Message)[] broken =
        [
            ("unknown_component", """{ "type": "NoSuchPart" }""", "names unknown component type 'NoSuchPart'"),
            ("unknown_field", """{ "type": "Image", "fields": { "Colour": "#FFFFFFFF" } }""", "Image has no writable member 'Colour'"),
            ("wrong_type", """{ "type": "Image", "fields": { "Color": true } }""", "value of Image.Color is invalid"),
            ("unknown_ref", """{ "type": "Image", "fields": { "Sprite": { "ref": "nowhere" } } }""", "reference to unknown id 'nowhere'"),
            ("missing_picture", """{ "type": "Image", "fields": { "Sprite": { "asset": "art/none.png" } } }""", "Asset 'art/none.png'"),
        ];
        // The names are joined into a Lua table, and a coroutine loads them one at a time with two
        // frames between, so that each load is dealt with before the next is asked for. The early
        // return for other scenes keeps scene_b from starting the whole round again.
        using var game = new ScriptGame($$"""
            local broken = { {{string.Join(", ", broken.Select(b => "\"" + b.Name + "\""))}} }
            G = {
              ExceptionLogListener = { handleException = function(text) print("mark heard " .. text:match("Scene '([%w_]+)'")) end },
              SceneMgrListener = { sceneLoaded = function(name)
                print("mark loaded " .. name)
                if name ~= "scene_launch" then return end
                coroutine.run(function()
                  for _, scene in ipairs(broken) do
                    SceneManager.LoadScene(scene)
                    coroutine.nextframe()
                    coroutine.nextframe()
                  end
                  SceneManager.LoadScene("scene_b")
                end)
              end } }
            """);
        foreach (var (name, component, _) in broken)
            game.Scene(name, $$"""{ "name": "{{name}}", "objects": [ { "name": "Thing", "components": [ {{component}} ] } ] }""");
        game.Scene("scene_b");
        var r = game.Run(lua);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // A broken scene is heard by the exception listener but never announced as loaded. The
        // final scene_b shows that loading still works after five failures.
        Assert.Equal(["loaded scene_launch", .. broken.Select(b => "heard " + b.Name), "loaded scene_b"], ScriptGame.Marks(r));
        var log = game.LogText;
        // Scene name and message must stand on the same log line, so one scene's error cannot
        // satisfy the check for another.
        foreach (var (name, _, message) in broken)
            Assert.Contains(log.Split('\n'), l => l.Contains($"Scene '{name}' could not be loaded:") && l.Contains(message));
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void Closing_or_rebuilding_the_state_from_Lua_waits_until_the_outermost_call_has_returned(string lua)
    {
        // The handler asks for a rebuild while it is itself running in the state to be replaced.
        // Reading G.ready afterwards shows that this state is still usable until the handler
        // returns.
        using var game = new ScriptGame("""
            G = { ready = true, SceneMgrListener = { sceneLoaded = function(name)
              local ok = pcall(function() Corvane.LuaManager.instance:InitStart() end)
              print("mark rebuild asked " .. tostring(ok) .. ", old state still here " .. tostring(G.ready))
            end } }
            """);
        // Main set G in the old state, so Corvane without G marks the rebuilt one. Close is then
        // called from inside an evaluation, which must still deliver its return value. Two frames
        // later an evaluation has to fail with the plain "not running" error; the arguments 1 and
        // true make find search for that text literally.
        var script = game.TestScript("""
            Scripted.waitUntil("the rebuilt state", function() return Scripted.Eval("return Corvane ~= nil and G == nil") end, 300)
            Scripted.Check(Scripted.Eval("Corvane.LuaManager.instance:Close(); return 'still running'") == "still running", "close waits")
            Scripted.frames(2)
            local ok, e = pcall(Scripted.Eval, "return 1")
            Scripted.Check(not ok and tostring(e):find("the game's Lua state is not running", 1, true) ~= nil, "closed: " .. tostring(e))
            """);
        var r = game.Run(lua, 10, "--script", script);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.Equal(["rebuild asked true, old state still here true"], ScriptGame.Marks(r));
    }

    [Fact]
    public void A_script_is_held_while_the_game_state_is_built_and_its_first_evaluation_finds_the_state_running()
    {
        using var game = new ScriptGame("G = { up = 'up' }");
        // The loop tolerates only the "not running" error and tries again a frame later, so it can
        // tell a late state from a broken one. The last check is the strict part: if the state
        // came up one frame late, tries would be 2 and the run would fail.
        var script = game.TestScript("""
            local tries = 0
            while true do
              tries = tries + 1
              local ok, e = pcall(Scripted.Eval, "return G and G.up")
              if ok and e == "up" then break end
              if not ok then Scripted.Check(tostring(e):find("the game's Lua state is not running", 1, true) ~= nil, "error: " .. tostring(e)) end
              if tries > 3000 then error("the game never came up") end
              Scripted.frames(1)
            end
            Scripted.Check(tries == 1, "held until the state ran")
            """);
        // Started directly because ScriptGame.Run would add --headless, --debug and a choice of
        // Lua runtime, none of which is wanted here.
        var r = CorvaneProcess.Run("run", "--game", game.GameDir, "--data", game.DataDir, "--seconds", "60", "--script", script);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
    }

    [Theory, MemberData(nameof(Runtimes))]
    public void A_finalizer_that_raises_is_logged_with_its_traceback_wherever_the_collector_runs(string lua)
    {
        // boom leaves a proxy behind as garbage, and view picks the metatable that receives the
        // failing __gc. For the exported object view ignores the proxy and returns a SceneObject's
        // metatable instead. The allocation case asks for no collection: 20000 digests create
        // enough strings to set the collector going by itself. The cdata case needs ffi, so it
        // runs only where jit exists.
        using var game = new ScriptGame("""
            local function boom(tag, view)
              local p = newproxy(true)
              view(p).__gc = function() error("gc boom " .. tag) end
            end
            G = { SceneMgrListener = { sceneLoaded = function()
              boom("host collection", getmetatable)
              Corvane.LuaManager.instance:LuaGC()
              print("mark after LuaGC")
              boom("clear memory", getmetatable)
              Corvane.Util.ClearMemory()
              print("mark after ClearMemory")
              boom("allocation", debug.getmetatable)
              boom("exported object", function() return getmetatable(SceneObject.New("collected")) end)
              for i = 1, 20000 do Corvane.Util.md5(tostring(i)) end
              print("mark after allocations")
              if jit then
                local ffi = require("ffi")
                ffi.gc(ffi.new("int[1]"), function() error("gc boom cdata") end)
                collectgarbage("collect")
              end
              print("mark done")
            end } }
            """);
        var r = game.Run(lua);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // The marks after each collection show that a finalizer's error does not spread into the
        // code that happened to trigger the collector.
        Assert.Equal(["after LuaGC", "after ClearMemory", "after allocations", "done"], ScriptGame.Marks(r));
        var log = game.LogText;
        // The cdata tag is expected only under luajit, matching the "if jit" branch of the script.
        foreach (var tag in lua == "luajit" ? ["host collection", "clear memory", "allocation", "exported object", "cdata"] : new[] { "host collection", "clear memory", "allocation", "exported object" })
            Assert.Matches($"error in __gc metamethod: .*gc boom {tag}\\s*\\r?\\nstack traceback:", log);
    }
}
