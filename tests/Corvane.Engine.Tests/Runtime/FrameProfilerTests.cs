/*
 * Drives a HeadlessHost with the static FrameProfiler switched on and checks what comes out in
 * three forms: the raw events, the trace file written from them, and the on-screen overlay. Events
 * are recorded only between Start and Stop and can still be read after Stop. Because the profiler
 * and the overlay GUI are static, Dispose stops and resets them for the next test.
 */
using System.Text.Json.Nodes;
using Corvane.Engine.Backends;
using Corvane.Engine.Runtime.Profiling;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.RuntimeTests;

public sealed class FrameProfilerTests : IDisposable
{
    /// <summary>
    /// The order matters: the first test compares a frame's spans with this list position by
    /// position, while the overlay test uses it only for membership.
    /// </summary>
    static readonly string[] Phases =
        ["queue drain", "physics", "input", "updates", "tweens", "routines", "late updates", "canvases", "render", "present", "end of frame", "scene load"];

    public void Dispose()
    {
        FrameProfiler.Stop();
        OverlayGui.Reset();
    }

    [Fact]
    public void Each_frame_records_its_phases_in_loop_order_inside_the_frame_and_nothing_when_off()
    {
        using var host = new HeadlessHost();
        FrameProfiler.Start();
        FrameProfiler.Stop();
        // The profiler has been on and off again by now, so this step must leave no event behind.
        host.Step(1 / 30.0);
        Assert.Equal(0, FrameProfiler.Events.Length);

        FrameProfiler.Start();
        for (int i = 0; i < 3; i++) host.Step(1 / 30.0);
        FrameProfiler.Stop();
        host.Step(1 / 30.0); // off again: nothing more

        var events = FrameProfiler.Events.ToArray();
        var frames = events.Where(e => e.Kind == ProfileEventKind.Frame).ToArray();
        // The host has already stepped once unprofiled, yet the numbers begin at 1: they count
        // profiled frames, not the host's.
        Assert.Equal([1.0, 2.0, 3.0], frames.Select(f => f.Value));
        foreach (var frame in frames)
        {
            // Events carry no frame number here, so a span is assigned to a frame by lying wholly
            // within its time range.
            var inside = events.Where(e => e.Kind == ProfileEventKind.Span && e.Track == FrameProfiler.FrameTrack
                && e.Start >= frame.Start && e.Start + e.Duration <= frame.Start + frame.Duration).ToArray();
            Assert.Equal(Phases, inside.Select(e => e.Name));
            // Exact equality: each phase starts at the very time the one before it ended, so no
            // part of the loop between phases goes unmeasured.
            for (int i = 1; i < inside.Length; i++) Assert.Equal(inside[i - 1].Start + inside[i - 1].Duration, inside[i].Start);
        }
    }

    [Fact]
    public void The_trace_file_holds_named_tracks_spans_moments_and_counters()
    {
        using var host = new HeadlessHost();
        FrameProfiler.Start();
        host.Step(1 / 30.0);
        long start = FrameProfiler.Now();
        FrameProfiler.Span("G.Listener.work", "lua", FrameProfiler.LuaTrack, start);
        FrameProfiler.Instant("Lua GC cycle", "gc", FrameProfiler.GcTrack, 123);
        FrameProfiler.Counter("Lua heap (KB)", 123);
        FrameProfiler.Stop();
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "trace.json");
        TraceFile.Write(path, FrameProfiler.Events, FrameProfiler.Truncated);

        var events = JsonNode.Parse(File.ReadAllText(path))!["traceEvents"]!.AsArray();
        // In the trace event format "M" marks metadata, here the track names, "X" a span with a
        // duration and "i" a single moment.
        var names = events.Where(e => (string)e!["ph"]! == "M").Select(e => (string)e!["args"]!["name"]!).ToArray();
        Assert.Equal(["frame loop", "Lua calls by path", "slow managed calls from Lua", "garbage collections"], names);
        // Single also fails on a duplicate, so each name looked up must occur exactly once in the
        // file.
        JsonNode One(string name) => events.Single(e => (string)e!["name"]! == name)!;
        Assert.Equal("X", (string)One("frame 1")["ph"]!);
        Assert.Equal(FrameProfiler.LuaTrack, (int)One("G.Listener.work")["tid"]!);
        Assert.Equal("i", (string)One("Lua GC cycle")["ph"]!);
        Assert.Equal(123, (double)One("Lua heap (KB)")["args"]!["value"]!);
        Assert.All(events.Where(e => (string)e!["ph"]! == "X"), e => Assert.True((double)e!["dur"]! >= 0));
    }

    [Fact]
    public void The_overlay_shows_a_frame_graph_and_the_costliest_spans_of_the_last_second()
    {
        using var host = new HeadlessHost();
        FrameProfiler.Start();
        using var overlay = ProfilerOverlay.Show();
        // Steps 17 to 20 leave the text as it was, so the counts below stay at 15 instead of
        // growing to 19.
        for (int i = 0; i < 20; i++) host.Step(1 / 30.0);

        // the text was made at the 16th frame's overlay pass, from the 15 frames before it
        Assert.StartsWith("last 15 frames, up to ", overlay.Lines[0]);
        // One character per frame, drawn from the eight block heights U+2581 to U+2588.
        Assert.Equal(15, overlay.Lines[1].Length);
        Assert.All(overlay.Lines[1], c => Assert.InRange(c, '\u2581', '\u2588'));
        Assert.StartsWith("last second: 15 frames", overlay.Lines[2]);
        // Three heading lines, then the five costliest spans.
        Assert.Equal(3 + 5, overlay.Lines.Count);
        Assert.All(overlay.Lines.Skip(3), l => Assert.Contains(Phases, p => l.EndsWith("x  " + p)));
        Assert.Equal(overlay.Lines, OverlayGui.LastPass.Select(l => l.Text));
    }
}
