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
    /// Longest real time a frame is held for network work in flight (a connect, a request, the next part
    /// of a download) that makes no progress; zero holds no frame, as in a window.
    /// </summary>
    public TimeSpan NetworkWorkLimit { get; set; } = NetworkWork.DefaultHoldLimit;

    /// <summary>
    /// Runs one frame lasting <paramref name="seconds"/>. Local file work started in earlier frames
    /// completes before it, and network work in flight is waited for within <see cref="NetworkWorkLimit"/>,
    /// so runs depend neither on how fast the disk is nor on how fast game time runs past a server.
    /// </summary>
    public void Step(double seconds = 1.0 / 30)
    {
        MainThread.HoldFrameForLocalWork(LocalWorkLimit);
        NetworkWork.HoldFrame(NetworkWorkLimit);
        World.Step(seconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public void StepFrames(int frames, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) World.Step(seconds);
    }

    public void Dispose() => World.Shutdown();
}
