using Corvane.Engine.Core;

namespace Corvane.Engine.Backends;

/// <summary>Runs the engine without a window; every frame is stepped explicitly.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        World = World.Create(Backend);
        World.Clock.DeterministicRealtime = true;
    }

    public World World { get; }
    public HeadlessBackend Backend { get; }

    /// <summary>Longest wait, before a frame, for local file work begun earlier to hand over its result.</summary>
    public TimeSpan LocalWorkLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs one frame lasting <paramref name="seconds"/>. Local file work started in earlier frames
    /// completes before it, so runs do not depend on how fast the disk is.
    /// </summary>
    public void Step(double seconds = 1.0 / 30)
    {
        MainThread.HoldFrameForLocalWork(LocalWorkLimit);
        World.Step(seconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public void StepFrames(int frames, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) World.Step(seconds);
    }

    public void Dispose() => World.Shutdown();
}
