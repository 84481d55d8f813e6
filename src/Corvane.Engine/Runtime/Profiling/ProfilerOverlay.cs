/*
 * Draws live profiling text at the right of the screen from the events FrameProfiler has recorded.
 * Show subscribes Draw to the overlay GUI and Dispose unsubscribes it. Each Draw calls Refresh,
 * which moves newly recorded frame durations into a ring buffer and, once enough frames have
 * passed, has MakeText rebuild the lines. Between rebuilds the same lines are drawn again.
 */
using System.Diagnostics;
using System.Globalization;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Runtime.Profiling;

/// <summary>
/// The recording's live view over the game: a graph of recent frame times and the five spans
/// that took the most time in the last second. Its text is made every 15 frames, not per frame.
/// </summary>
public sealed class ProfilerOverlay : IDisposable
{
    const int GraphFrames = 40, TopSpans = 5, FramesPerText = 15, LineHeight = 22, FontSize = 18, Width = 470;
    const string Bars = "▁▂▃▄▅▆▇█";
    static readonly Color TextColor = new(0.55f, 1f, 0.55f, 1f);

    /// <summary>
    /// A ring: frame number n goes to slot n % GraphFrames and overwrites the one from 40 frames
    /// earlier.
    /// </summary>
    readonly double[] _frameMs = new double[GraphFrames];
    /// <summary>
    /// _frames counts all frames seen, not the slots filled; _scanned is the index of the first
    /// event not yet looked at.
    /// </summary>
    int _frames, _scanned;
    readonly Dictionary<string, (long Ticks, int Count)> _totals = new();
    readonly List<string> _lines = new();
    /// <summary>
    /// Starts at 0, so the first Refresh makes text even before a frame has been recorded.
    /// </summary>
    int _nextTextFrame;

    ProfilerOverlay() { }

    /// <summary>Starts drawing the overlay on every frame.</summary>
    public static ProfilerOverlay Show()
    {
        var overlay = new ProfilerOverlay();
        OverlayGui.Gui += overlay.Draw;
        return overlay;
    }

    /// <summary>The lines shown now (the graph's title and bars, frame times, then the costliest spans).</summary>
    public IReadOnlyList<string> Lines => _lines;

    public void Dispose() => OverlayGui.Gui -= Draw;

    void Draw()
    {
        Refresh();
        // On a screen 1280 wide this is 800; on one narrower than 480 the text starts at the left
        // edge.
        float x = Math.Max(0, Screen.Width - Width - 10);
        for (int i = 0; i < _lines.Count; i++) OverlayGui.Label(x, 10 + i * LineHeight, Width, LineHeight, _lines[i], TextColor, FontSize);
    }

    internal void Refresh()
    {
        var events = FrameProfiler.Events;
        for (; _scanned < events.Length; _scanned++)
            if (events[_scanned].Kind == ProfileEventKind.Frame)
                _frameMs[_frames++ % GraphFrames] = FrameProfiler.Microseconds(events[_scanned].Duration) / 1000;
        if (_frames < _nextTextFrame) return;
        // Counted from the frames seen now, so several frames arriving together cause one rebuild.
        _nextTextFrame = _frames + FramesPerText;
        MakeText(events, Stopwatch.GetTimestamp());
    }

    void MakeText(ReadOnlySpan<ProfileEvent> events, long now)
    {
        // Cleared in place: a caller holding Lines sees the new text in the same list.
        _lines.Clear();
        int shown = Math.Min(_frames, GraphFrames);
        // Starting at 1 ms keeps the divisor above zero and stops very short frames from filling
        // the graph.
        double worst = 1;
        for (int i = 0; i < shown; i++) worst = Math.Max(worst, _frameMs[i]);
        var graph = new char[shown];
        for (int i = 0; i < shown; i++)
        {
            // Runs from oldest to newest: after 50 frames, i = 0 reads slot 10 and i = 39 reads
            // slot 9.
            double ms = _frameMs[(_frames - shown + i) % GraphFrames];
            // The cast rounds down: 10 ms against a worst of 20 gives 3.5, so bar 3 of 0 to 7.
            graph[i] = Bars[(int)Math.Clamp(ms / worst * (Bars.Length - 1), 0, Bars.Length - 1)];
        }
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"last {shown} frames, up to {worst:0.0} ms:"));
        _lines.Add(new string(graph));

        // the last second, read back from the newest event
        long cutoff = FrameProfiler.SinceOrigin(now) - Stopwatch.Frequency;
        _totals.Clear();
        int frames = 0;
        long frameTicks = 0, worstFrame = 0;
        // Walking back from the end avoids going through the whole recording, which can hold
        // millions of events.
        for (int i = events.Length - 1; i >= 0 && events[i].Start >= cutoff; i--)
        {
            ref readonly var e = ref events[i];
            if (e.Kind == ProfileEventKind.Frame) { frames++; frameTicks += e.Duration; worstFrame = Math.Max(worstFrame, e.Duration); }
            else if (e.Kind == ProfileEventKind.Span)
            {
                // A name not seen yet leaves t at zero ticks and zero calls, so its first span
                // needs no special case.
                _totals.TryGetValue(e.Name, out var t);
                _totals[e.Name] = (t.Ticks + e.Duration, t.Count + 1);
            }
        }
        // With no frame in the last second the integer division would throw, so the average is
        // shown as 0.
        double average = frames == 0 ? 0 : FrameProfiler.Microseconds(frameTicks / frames) / 1000;
        _lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"last second: {frames} frames, {average:0.00} ms average, {FrameProfiler.Microseconds(worstFrame) / 1000:0.00} ms worst"));
        // Durations are summed by name with nothing subtracted, so a span inside another counts in
        // both: three spans of 2 ms show as 6.00 ms and 3x.
        foreach (var (name, (ticks, count)) in _totals.OrderByDescending(p => p.Value.Ticks).Take(TopSpans))
            _lines.Add(string.Create(CultureInfo.InvariantCulture, $"{FrameProfiler.Microseconds(ticks) / 1000,8:0.00} ms {count,5}x  {name}"));
    }
}
