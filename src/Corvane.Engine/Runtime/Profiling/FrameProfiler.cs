using System.Diagnostics;

namespace Corvane.Engine.Runtime.Profiling;

/// <summary>
/// Records what a run spends its frames on: the frame loop's phases, calls into Lua by path,
/// managed calls from Lua that take longer than <see cref="SlowCallThreshold"/>, garbage
/// collections of both heaps and frame markers. Off by default; every hook is one flag test then,
/// so an unprofiled run pays nothing measurable. Main thread only.
/// </summary>
public static class FrameProfiler
{
    /// <summary>Tracks of the trace, one per kind of work.</summary>
    public const int FrameTrack = 1, LuaTrack = 2, CallTrack = 3, GcTrack = 4;

    /// <summary>Events kept at most; a longer run keeps its first ones and says the trace was cut.</summary>
    public const int Capacity = 1 << 21;

    static ProfileEvent[] _events = new ProfileEvent[4096];
    static int _count;
    static long _origin;
    static int _frame;
    static int _gen0, _gen1, _gen2;

    public static bool Enabled { get; private set; }

    /// <summary>Managed calls from Lua shorter than this are not recorded one by one.</summary>
    public static TimeSpan SlowCallThreshold { get; set; } = TimeSpan.FromMilliseconds(0.1);

    internal static long SlowCallTicks { get; private set; }

    public static bool Truncated { get; private set; }

    /// <summary>Starts a fresh recording.</summary>
    public static void Start()
    {
        _count = 0;
        _frame = 0;
        Truncated = false;
        _origin = Stopwatch.GetTimestamp();
        SlowCallTicks = (long)(SlowCallThreshold.TotalSeconds * Stopwatch.Frequency);
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        Enabled = true;
    }

    public static void Stop() => Enabled = false;

    /// <summary>The events recorded so far, in the order they ended.</summary>
    public static ReadOnlySpan<ProfileEvent> Events => _events.AsSpan(0, _count);

    /// <summary>Now, or 0 when not recording (pass it back to the span methods).</summary>
    public static long Now() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Records a phase of the frame loop from <paramref name="start"/> to now, and moves the start on.</summary>
    public static void Phase(string name, ref long start)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        Add(new ProfileEvent(name, "frame", ProfileEventKind.Span, FrameTrack, start - _origin, now - start, 0));
        start = now;
    }

    /// <summary>Records a span of work from <paramref name="start"/> (a value of <see cref="Now"/>) to now.</summary>
    public static void Span(string name, string category, int track, long start)
    {
        if (!Enabled || start == 0) return;
        long now = Stopwatch.GetTimestamp();
        Add(new ProfileEvent(name, category, ProfileEventKind.Span, track, start - _origin, now - start, 0));
    }

    /// <summary>Records a managed call from Lua when it took longer than the threshold.</summary>
    public static void SlowCall(string name, long start)
    {
        if (!Enabled || start == 0) return;
        long now = Stopwatch.GetTimestamp();
        if (now - start >= SlowCallTicks)
            Add(new ProfileEvent(name, "managed call", ProfileEventKind.Span, CallTrack, start - _origin, now - start, 0));
    }

    /// <summary>A moment of note, with a value (a heap size, a generation).</summary>
    public static void Instant(string name, string category, int track, double value = 0)
    {
        if (!Enabled) return;
        Add(new ProfileEvent(name, category, ProfileEventKind.Instant, track, Stopwatch.GetTimestamp() - _origin, 0, value));
    }

    /// <summary>A sample of a counter track (heap sizes).</summary>
    public static void Counter(string name, double value)
    {
        if (!Enabled) return;
        Add(new ProfileEvent(name, "memory", ProfileEventKind.Counter, 0, Stopwatch.GetTimestamp() - _origin, 0, value));
    }

    /// <summary>Closes a frame that began at <paramref name="start"/>: its span, and the managed collections that ran in it.</summary>
    public static void EndFrame(long start)
    {
        if (!Enabled) return;
        _frame++;
        Add(new ProfileEvent("frame", "frame", ProfileEventKind.Frame, 0, start - _origin, Stopwatch.GetTimestamp() - start, _frame));
        NoteManagedCollections();
    }

    static void NoteManagedCollections()
    {
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        if (g0 == _gen0 && g1 == _gen1 && g2 == _gen2) return;
        // a collection of a generation collects the younger ones too: name the oldest
        string name = g2 != _gen2 ? "managed GC (gen 2)" : g1 != _gen1 ? "managed GC (gen 1)" : "managed GC (gen 0)";
        (_gen0, _gen1, _gen2) = (g0, g1, g2);
        Instant(name, "gc", GcTrack, GC.GetTotalMemory(false) / 1048576.0);
        Counter("managed heap (MB)", GC.GetTotalMemory(false) / 1048576.0);
    }

    static void Add(in ProfileEvent e)
    {
        if (_count == _events.Length)
        {
            if (_count >= Capacity) { Truncated = true; return; }
            Array.Resize(ref _events, _events.Length * 2);
        }
        _events[_count++] = e;
    }

    /// <summary>A stopwatch timestamp as ticks from the start of the recording, the time base of the events.</summary>
    public static long SinceOrigin(long timestamp) => timestamp - _origin;

    /// <summary>Microseconds of a span or offset in stopwatch ticks.</summary>
    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}

public enum ProfileEventKind : byte { Span, Instant, Counter, Frame }

/// <summary>One recorded event; times in stopwatch ticks from the start of the recording.</summary>
public readonly record struct ProfileEvent(string Name, string Category, ProfileEventKind Kind, int Track, long Start, long Duration, double Value);
