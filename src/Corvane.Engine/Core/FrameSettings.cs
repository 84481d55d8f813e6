namespace Corvane.Engine.Core;

/// <summary>Frame pacing and power settings the host applies.</summary>
public static class FrameSettings
{
    /// <summary>Frames per second the window host aims for; -1 for as fast as possible.</summary>
    public static int TargetFrameRate { get => World.Current.TargetFrameRate; set => World.Current.TargetFrameRate = value; }

    /// <summary>0 leaves vertical sync off; 1 waits for every blank.</summary>
    public static int VSyncCount { get => World.Current.VSyncCount; set => World.Current.VSyncCount = Math.Clamp(value, 0, 4); }

    /// <summary>Seconds of inactivity before the screen dims; -1 never dims.</summary>
    public static int SleepTimeout { get => World.Current.SleepTimeout; set => World.Current.SleepTimeout = value; }
}
