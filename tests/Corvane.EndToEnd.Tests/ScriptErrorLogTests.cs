/*
 * Raises an error in five kinds of callback that the host runs, then cuts the log into entries and
 * looks for each error's tag and traceback. The game is run once under each Lua runtime.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>Errors raised by scripts in the shell's calls into Lua reach the log file with their Lua traceback.</summary>
public sealed class ScriptErrorLogTests
{
    public static TheoryData<string> Runtimes => ScriptCrashTests.Runtimes;

    [Theory, MemberData(nameof(Runtimes))]
    public void Every_Lua_error_in_the_log_carries_its_traceback(string lua)
    {
        // The layout matters: inner must stay on the second line, as the check looks for
        // "Main:2:". It calls fail without return, because a tail call would drop inner's frame
        // from the traceback.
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
        var entries = game.LogText.Split(["\nError：", "\nException：", "\nLog："], StringSplitOptions.None);
        foreach (var tag in new[] { "timer", "next frame", "bus", "coroutine", "scene listener" })
        {
            var entry = Assert.Single(entries, e => e.Contains("boom " + tag));
            var traceback = entry.IndexOf("stack traceback:", StringComparison.Ordinal);
            Assert.True(traceback > 0 && entry.IndexOf("Main:2:", traceback, StringComparison.Ordinal) > 0, entry);
        }
    }
}
