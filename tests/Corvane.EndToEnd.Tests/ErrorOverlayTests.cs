/*
 * Runs a small game whose Lua script fails shortly after its scene loads, and drives it with a
 * second Lua script that presses keys, reads the overlay and evaluates expressions in the game.
 * The driver overwrites the game's Main script on disk before pressing F5, so a restart shows up
 * as a new Version. The driver's checks reach the test through the exit code, and the C# side then
 * matches the logged exception text. One test passes --debug and expects an overlay; the other
 * omits it and expects only the log.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>Uncaught Lua errors over a running window game, and F5 restarting its scripts.</summary>
public sealed class ErrorOverlayTests
{
    // A timer that fails once the launch scene is up; Version and the object Scripts1 say which scripts run.
    static string MainLua(int version) => $$"""
        Version = {{version}}
        SceneObject.New("Scripts{{version}}")
        G = { SceneMgrListener = { sceneLoaded = function(name)
          Corvane.Util.WaitSecond(0.2, function()
            local player = nil
            return player.name
          end)
        end } }
        """;

    // The game's error is the point of these runs: it is allowed, not a failure of the script.
    static CorvaneResult RunScript(ScriptGame g, string lua, params string[] extra) =>
        CorvaneProcess.Run(["run", "--game", g.GameDir, "--data", g.DataDir, "--script", g.TestScript(lua), "--allow-errors", .. extra]);

    [WindowFact]
    public void A_debug_window_run_shows_the_error_with_its_traceback_keeps_running_copies_dismisses_and_restarts_lua_on_F5()
    {
        using var g = new ScriptGame(MainLua(1));
        // The path goes into a Lua long bracket [[...]] below, where the backslashes of a Windows
        // path are not read as escapes.
        var main = g.ScriptPath("Main");
        var r = RunScript(g, $$"""
            local S = Scripted
            S.waitUntil("the overlay", function() return S.OverlayText():find("Lua error", 1, true) ~= nil end, 600)
            local text = S.OverlayText()
            S.Check(text:find("attempt to index", 1, true) ~= nil, "the message is shown")
            S.Check(text:find("stack traceback:", 1, true) ~= nil, "the traceback is shown")
            S.Check(text:find("Main:6", 1, true) ~= nil, "the failing line is named")
            S.Check(text:find("F5 restart Lua", 1, true) ~= nil, "the keys are named")
            local before = S.Eval("return Time.FrameCount")
            S.frames(5)
            S.Check(S.Eval("return Time.FrameCount") >= before + 5, "the game runs on beneath the overlay")
            S.key("Copy")
            S.Check(S.Eval("return Application.ClipboardText"):find("attempt to index", 1, true) ~= nil, "Ctrl+C copies the error")
            S.key("Escape")
            S.frames(1)
            S.Check(S.OverlayText():find("Lua error", 1, true) == nil, "Esc dismisses it")
            local f = io.open([[{{main}}]], "w")
            f:write("Version = 2\nG = { SceneMgrListener = { sceneLoaded = function() end } }\n")
            f:close()
            S.key("F5")
            S.waitUntil("the new scripts", function() return S.Eval("return Version") == 2 end, 120)
            S.frames(30)
            S.Check(S.OverlayText():find("Lua error", 1, true) == nil, "the restarted scripts raise nothing")
            """, "--debug");
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // [^\n]* stops at the end of the message line, so the traceback has to start on the very
        // next line.
        Assert.Matches(@"\[Exception\] LuaException: Main:6: attempt to index[^\n]*\nstack traceback:", r.Output + r.Errors);
    }

    [WindowFact]
    public void A_release_window_run_logs_the_error_without_an_overlay_and_F5_still_restarts()
    {
        using var g = new ScriptGame(MainLua(1));
        var main = g.ScriptPath("Main");
        // The 20 frames give the 0.2 second timer time to fire after Scripts1 appears; checking at
        // once would find no overlay merely because nothing had failed yet.
        var r = RunScript(g, $$"""
            local S = Scripted
            S.waitUntil("the scripts", function() return S.Exists("Scripts1") end, 600)
            S.frames(20)
            S.Check(S.OverlayText():find("Lua error", 1, true) == nil, "no overlay")
            local f = io.open([[{{main}}]], "w")
            f:write("Version = 2\nSceneObject.New('Scripts2')\n")
            f:close()
            S.key("F5")
            S.waitUntil("the new scripts", function() return S.Exists("Scripts2") end, 120)
            S.Check(S.Eval("return Version") == 2, "the new scripts run")
            """);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // This proves that the error did occur, without which the missing overlay would mean
        // nothing. Only the error stream is searched here.
        Assert.Contains("[Exception] LuaException: Main:6: attempt to index", r.Errors);
    }
}
