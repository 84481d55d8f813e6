using Corvane.Engine.Core;

namespace Corvane.Engine.Backends;

/// <summary>
/// What the engine needs from the platform: input, drawing and presenting a frame.
/// The window backend draws on the GPU; the headless backend draws nothing and keeps textures on the CPU.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>True when frames reach a real window.</summary>
    bool HasWindow { get; }

    /// <summary>Size of the drawable area in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Screen density in dots per inch.</summary>
    float Dpi => 96f;

    void PollInput();
    void Render(World world);
    void Present();
}
