/*
 * Runs a small Lua game for 90 headless frames with --profile, once per Lua runtime, then reads
 * the JSON trace it wrote. The script makes garbage and calls ClearMemory when a scene loads, so
 * that callbacks, slow calls and collections have something to show.
 */
using System.Text.Json.Nodes;

namespace Corvane.EndToEnd.Tests;

public sealed class ProfileTests
{
    [Theory]
    [InlineData("luajit")]
    [InlineData("lua51")]
    public void A_profiled_run_writes_a_trace_of_its_frames_lua_calls_slow_calls_and_collections(string lua)
    {
        // Dropping t before collectgarbage leaves 100000 small tables to be freed, which gives the
        // collection real work.
        using var g = new ScriptGame("""
            G = { SceneMgrListener = { sceneLoaded = function(name)
              local t = {}
              for i = 1, 100000 do t[i] = { i } end
              t = nil
              collectgarbage()
              Corvane.Util.ClearMemory()
            end } }
            """);
        var trace = Path.Combine(g.Root, "trace.json");
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--frames", "90", "--lua", lua, "--profile", trace);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("corvane: profile written to " + trace, r.Output);

        var events = JsonNode.Parse(File.ReadAllText(trace))!["traceEvents"]!.AsArray().Select(e => e!).ToArray();
        string Name(JsonNode e) => (string)e["name"]!;
        int Track(JsonNode e) => (int)e["tid"]!;
        // One frame event is expected for each frame asked for, no more and no fewer.
        Assert.Equal(90, events.Count(e => Name(e).StartsWith("frame ")));
        // Track numbers separate the kinds of event: 1 for rendering, 2 for Lua callbacks, 3 for
        // slow calls and 4 for both Lua and managed collections.
        Assert.Equal(90, events.Count(e => Name(e) == "render" && Track(e) == 1));
        Assert.Contains(events, e => Name(e) == "G.SceneMgrListener.sceneLoaded" && Track(e) == 2);
        Assert.Contains(events, e => Name(e) == "ClearMemory" && Track(e) == 3);
        Assert.Contains(events, e => Name(e) == "Lua GC cycle" && Track(e) == 4);
        Assert.Contains(events, e => Name(e).StartsWith("managed GC (gen ") && Track(e) == 4);
    }
}
