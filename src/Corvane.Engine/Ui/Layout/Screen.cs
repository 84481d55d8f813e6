using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>The drawable screen: size in pixels, the safe area free of notches and rounded corners, and its density.</summary>
public static class Screen
{
    /// <summary>Density used when the platform reports none.</summary>
    public const float DefaultDpi = 96f;

    public static int Width => World.IsRunning ? World.Current.Backend.ScreenWidth : 0;
    public static int Height => World.IsRunning ? World.Current.Backend.ScreenHeight : 0;
    public static float Dpi => SimulatedDpi ?? (World.IsRunning ? World.Current.Backend.Dpi : DefaultDpi);

    /// <summary>The area where content is fully visible, in pixels from the bottom-left; the whole screen on a desktop.</summary>
    public static Rect SafeArea => SimulatedSafeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>A safe area to report instead of the platform's (tests, and headless runs imitating a phone).</summary>
    public static Rect? SimulatedSafeArea { get; set; }
    public static float? SimulatedDpi { get; set; }

    /// <summary>Drops every simulated value.</summary>
    public static void ResetSimulation()
    {
        SimulatedSafeArea = null;
        SimulatedDpi = null;
    }
}
