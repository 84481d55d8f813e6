namespace Corvane.Engine.Animation;

/// <summary>
/// How a clip's playing time maps to the time sampled, and which events a step of playing time
/// passes. Playing time runs on without wrapping; loops and ping-pong are cycles of it.
/// </summary>
internal static class Timeline
{
    /// <summary>Absorbs the rounding of summed frame durations, so an event at 1 s fires after four quarter frames.</summary>
    public const double Epsilon = 1e-6;

    /// <summary>Steps per frame beyond which a very short looping clip stops reporting every cycle's events.</summary>
    const int MaxCyclesPerStep = 1000;

    public static WrapMode Resolve(WrapMode mode) => mode == WrapMode.Default ? WrapMode.Once : mode;

    /// <summary>The clip time shown at playing time <paramref name="t"/>.</summary>
    public static float LocalTime(double t, double length, WrapMode mode)
    {
        if (length <= 0) return 0;
        switch (Resolve(mode))
        {
            case WrapMode.Loop:
                double r = t % length;
                return (float)(r < 0 ? r + length : r);
            case WrapMode.PingPong:
                double cycle = Math.Floor(t / length), rest = t - cycle * length;
                return (float)(cycle % 2 == 0 ? rest : length - rest);
            default:
                return (float)Math.Clamp(t, 0, length);
        }
    }

    /// <summary>True when a clip that plays once has reached its end at playing time <paramref name="t"/>.</summary>
    public static bool Ended(double t, double length, WrapMode mode) =>
        Resolve(mode) == WrapMode.Once && t >= length - Epsilon;

    /// <summary>
    /// Calls <paramref name="fire"/> for each event the step from <paramref name="from"/> to <paramref name="to"/>
    /// passes, in time order. The step includes its end, and its start only when <paramref name="includeStart"/>
    /// (the first step after playing began, so events at time 0 fire).
    /// </summary>
    public static void Passed(AnimationClip clip, double from, double to, bool includeStart, WrapMode mode, Action<ClipEvent> fire)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from) return;
        double length = clip.Length;
        mode = Resolve(mode);
        if (mode is WrapMode.Once or WrapMode.ClampForever || length <= 0)
        {
            // One pass only: the clip time stops at the length.
            double end = Math.Min(to, Math.Max(length, 0));
            for (int i = 0; i < events.Count; i++)
                if (In(events[i].Time, from, end, includeStart)) fire(events[i]);
            return;
        }
        long first = (long)Math.Floor(from / length), last = (long)Math.Floor((to + Epsilon) / length);
        if (last - first > MaxCyclesPerStep) first = last - MaxCyclesPerStep;
        for (long k = first; k <= last; k++)
        {
            bool backward = mode == WrapMode.PingPong && k % 2 != 0;
            for (int n = 0; n < events.Count; n++)
            {
                var e = backward ? events[events.Count - 1 - n] : events[n];
                double at = k * length + (backward ? length - e.Time : e.Time);
                // At a turn of ping-pong the event at the turning point fired as the last pass ended.
                if (mode == WrapMode.PingPong && k > 0 && Math.Abs(at - k * length) < Epsilon) continue;
                if (In(at, from, to, includeStart)) fire(e);
            }
        }
    }

    static bool In(double at, double from, double to, bool includeStart) =>
        at <= to + Epsilon && (includeStart ? at >= from - Epsilon : at > from + Epsilon);
}
