using System.Diagnostics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Backends;

/// <summary>
/// Runs the engine in a raylib window: frames paced to the target frame rate, each frame as long as
/// the real time it took. Tests step it explicitly instead, like the headless host.
/// </summary>
public sealed class WindowHost : IDisposable
{
    int _appliedVSync = -1;

    /// <exception cref="WindowUnavailableException">No display, or no native raylib library.</exception>
    public WindowHost(int width = 1280, int height = 720, string title = "Corvane")
    {
        Backend = new RaylibBackend(width, height, title);
        World = World.Create(Backend);
    }

    public World World { get; }
    public RaylibBackend Backend { get; }

    /// <summary>Longest wait, before a stepped frame, for local work begun earlier to hand over its result.</summary>
    public TimeSpan LocalWorkLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest real time a stepped frame is held for network work in flight that makes no progress; zero holds none.</summary>
    public TimeSpan NetworkWorkLimit { get; set; } = NetworkWork.DefaultHoldLimit;

    /// <summary>Paced frames too wait for local work begun earlier (a recorded run, whose replay waits for it).</summary>
    public bool HoldsLocalWork { get; set; }

    /// <summary>
    /// Runs one frame lasting <paramref name="seconds"/>, without pacing. As in the headless host, local
    /// work started in earlier frames (file reads, the Lua binder) completes first, so stepped runs repeat
    /// exactly however loaded the machine is.
    /// </summary>
    public void Step(double seconds = 1.0 / 30)
    {
        MainThread.HoldFrameForLocalWork(LocalWorkLimit);
        NetworkWork.HoldFrame(NetworkWorkLimit);
        ApplyFrameSettings();
        World.Step(seconds);
    }

    public void StepFrames(int frames, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < frames && !World.QuitRequested && !Backend.CloseRequested; i++) Step(seconds);
    }

    /// <summary>Runs frames until <paramref name="keepGoing"/> says stop, the window closes or a quit is requested.</summary>
    public void Run(Func<bool> keepGoing)
    {
        var clock = Stopwatch.StartNew();
        double previousStart = -1;
        while (keepGoing() && !Backend.CloseRequested && !World.QuitRequested)
        {
            ApplyFrameSettings();
            if (HoldsLocalWork) MainThread.HoldFrameForLocalWork(LocalWorkLimit);
            double start = clock.Elapsed.TotalSeconds;
            int fps = World.TargetFrameRate;
            double period = fps > 0 ? 1.0 / fps : 0;
            double duration = previousStart < 0 ? (period > 0 ? period : 1.0 / 60) : start - previousStart;
            previousStart = start;

            World.Step(duration);

            // Wait out the rest of the frame; a vertical sync that already waited leaves nothing to wait.
            if (period > 0)
            {
                double remaining = start + period - clock.Elapsed.TotalSeconds;
                if (remaining > 0) Raylib_cs.Raylib.WaitTime(remaining);
            }
        }
    }

    /// <summary>Saves what the window shows as a PNG.</summary>
    public void TakeScreenshot(string path) => Backend.TakeScreenshot(path);

    void ApplyFrameSettings()
    {
        int vsync = World.VSyncCount > 0 ? 1 : 0;
        if (vsync == _appliedVSync) return;
        _appliedVSync = vsync;
        Backend.SetVSync(vsync == 1);
    }

    public void Dispose()
    {
        if (World.IsRunning && ReferenceEquals(World.Current, World)) World.Shutdown();
        else Backend.Dispose();
    }
}
