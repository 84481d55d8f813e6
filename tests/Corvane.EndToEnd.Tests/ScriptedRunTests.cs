/*
 * Runs small Lua games under a test script and judges each run by its exit code, its console text
 * and the JSON results written beside the script. Each test builds a disposable ScriptGame from
 * entry Lua, adds a script, runs it to its end and only then opens the results. The exit code is
 * asserted first, with the output as its message, so a failed run explains itself.
 */
using System.Text.Json.Nodes;

namespace Corvane.EndToEnd.Tests;

public sealed class ScriptedRunTests
{
    /// <summary>
    /// Appends to the whole script path, so walk.lua gives walk.lua.results.json. ReadAllText
    /// throws when that file is absent, so call this only after a run that got as far as writing
    /// it.
    /// </summary>
    static JsonNode Results(string script) => JsonNode.Parse(File.ReadAllText(script + ".results.json"))!;

    [Theory]
    [InlineData("luajit", false, 4)]
    [InlineData("lua51", false, 4)]
    [InlineData("luajit", true, 0)]
    public void A_script_fails_when_the_game_logged_an_error_unless_errors_are_allowed(string lua, bool allow, int exit)
    {
        using var g = new ScriptGame("""Corvane.Util.LogError("the shop list is empty")""");
        var script = g.TestScript("Scripted.frames(2)");
        var r = g.Run(lua, 20, allow ? ["--script", script, "--allow-errors"] : ["--script", script]);
        Assert.True(r.ExitCode == exit, r.Output + r.Errors);
        var results = Results(script);
        // The script itself reaches its end in all three cases. Exit code 4 comes from the logged
        // error alone, and the flag changes the verdict but not what is recorded.
        Assert.Equal("done", (string?)results["status"]);
        var entry = Assert.Single(results["loggedErrors"]!.AsArray());
        Assert.Equal(("Error", "the shop list is empty"), ((string?)entry!["kind"], (string?)entry["message"]));
        Assert.Equal(allow, (bool?)results["loggedErrorsAllowed"]);
        if (!allow) Assert.Contains("the game logged 1 error or exception entries", r.Errors);
    }

    [Fact]
    public void A_script_that_does_not_compile_fails_the_run_with_its_error()
    {
        using var g = new ScriptGame("x = 1");
        // The bracket opened on the first line is never closed, so the parser stumbles over the
        // second line. That is why the message must carry ":2:".
        var script = g.TestScript("Scripted.frames(2\nthis is not lua");
        var r = g.Run("luajit", 20, ["--script", script]);
        Assert.True(r.ExitCode == 4, r.Output + r.Errors);
        Assert.StartsWith("corvane: the script does not compile: " + Path.GetFileName(script) + ":2:", r.Errors.Trim());
    }

    // The game counts its own frames from its entry script; the test script's frames start there too.
    const string CountingGame = """
        frames = 0
        FrameEvents.OnUpdate:Add(function() frames = frames + 1 end)
        """;

    const string ReadsTheGameAtOnce = """
        Scripted.Record("first", Scripted.Eval("return frames"))
        Scripted.frames(30)
        Scripted.Record("after30", Scripted.Eval("return frames"))
        """;

    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_script_starts_once_the_game_has_run_its_entry_script(string lua)
    {
        using var g = new ScriptGame(CountingGame);
        var script = g.TestScript(ReadsTheGameAtOnce);
        var r = g.Run(lua, 20, "--script", script);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var records = Results(script)["records"]!.AsArray();
        Assert.Equal("first", (string?)records[0]!["key"]);
        // Either 0 or 1 passes, depending on whether the update handler has already run. A missing
        // or null value compares as false and fails.
        Assert.True((double?)records[0]!["value"] <= 1, records.ToJsonString());
        Assert.Equal(1, (int?)records[0]!["frame"]);
    }

    [WindowFact]
    public void Frame_waits_of_a_script_mean_the_same_in_a_window_as_headless()
    {
        using var g = new ScriptGame(CountingGame);
        var script = g.TestScript(ReadsTheGameAtOnce);
        // Both runs use the same script and so the same results file. The records are turned into
        // text before returning, because the next run replaces them.
        string Seen(params string[] how)
        {
            var r = CorvaneProcess.Run(["run", "--game", g.GameDir, "--data", g.DataDir, "--script", script, "--seconds", "20", .. how]);
            Assert.True(r.ExitCode == 0, r.Output + r.Errors);
            return Results(script)["records"]!.ToJsonString();
        }
        Assert.Equal(Seen("--headless"), Seen());
    }
}
