using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Backends;

/// <summary>A backend without a window or GPU, for automated runs and tests.</summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IBackend
{
    public bool HasWindow => false;
    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;
    public bool CloseRequested => false;
    // No device: only scripted input reaches the UI.
    public void PollInput() => UiInput.NewFrame(Vector2.Zero, false);
    readonly UiDrawList _ui = new();

    /// <summary>What the last frame would have drawn.</summary>
    public UiDrawList DrawList => _ui;

    /// <summary>Lays out canvases and builds meshes as the window would, without drawing a pixel.</summary>
    public void Render(World world)
    {
        RenderPipeline.RenderFrame(NullSceneDrawer.Instance);
        _ui.Build(ScreenWidth, ScreenHeight);
        OverlayGui.RunPass();
    }
    public void Present() { }
    public void Dispose() { }
}
