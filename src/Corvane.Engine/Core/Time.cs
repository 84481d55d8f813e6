namespace Corvane.Engine.Core;

/// <summary>Frame timing of the running engine.</summary>
public static class Time
{
    static Clock C => World.Current.Clock;

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime => (float)C.DeltaTime;
    public static float UnscaledDeltaTime => (float)C.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)C.ScaledTime;
    public static float UnscaledTime => (float)C.UnscaledTime;
    /// <summary>Real seconds since the engine started; advances within a frame.</summary>
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    public static float FixedDeltaTime { get => (float)C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => (float)C.TimeScale; set => C.TimeScale = Math.Max(0, value); }
    public static int FrameCount => C.FrameCount;
}

/// <summary>The engine's clocks, advanced once per frame by the frame loop.</summary>
public sealed class Clock
{
    readonly System.Diagnostics.Stopwatch _real = System.Diagnostics.Stopwatch.StartNew();

    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedDeltaTime { get; set; } = 0.02;
    public double TimeScale { get; set; } = 1;
    public int FrameCount { get; private set; }

    /// <summary>Headless hosts drive real time too, so tests see it advance deterministically.</summary>
    public bool DeterministicRealtime { get; set; }
    double _steppedRealtime;

    public double RealtimeSinceStartup => DeterministicRealtime ? _steppedRealtime : _real.Elapsed.TotalSeconds;

    /// <summary>Maximum scaled frame duration, so a stall does not explode the physics steps.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3;

    internal void Advance(double unscaledSeconds)
    {
        UnscaledDeltaTime = unscaledSeconds;
        UnscaledTime += unscaledSeconds;
        _steppedRealtime += unscaledSeconds;
        DeltaTime = Math.Min(unscaledSeconds, MaximumDeltaTime) * TimeScale;
        ScaledTime += DeltaTime;
        FrameCount++;
    }
}
