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

    /// <summary>Runs one frame lasting <paramref name="seconds"/>.</summary>
    public void Step(double seconds = 1.0 / 30) => World.Step(seconds);

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public void StepFrames(int frames, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) World.Step(seconds);
    }

    public void Dispose() => World.Shutdown();
}
