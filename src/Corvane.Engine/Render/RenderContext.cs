namespace Corvane.Engine.Render;

/// <summary>What one camera drew in a frame.</summary>
public readonly record struct CameraRenderRecord(Camera Camera, RenderTexture? Target, int DrawCount, bool InvertedCulling);

/// <summary>
/// The state of one round of rendering: the drawer it draws with and a record of the cameras drawn, in order.
/// Handed to the before-camera notification so that effects can draw extra cameras in the same round.
/// </summary>
public sealed class RenderContext
{
    readonly List<CameraRenderRecord> _rendered = new();

    internal RenderContext(ISceneDrawer drawer) => Drawer = drawer;

    internal ISceneDrawer Drawer { get; }
    internal List<DrawItem> Items { get; } = new();

    /// <summary>Cameras drawn in this round, in order.</summary>
    public IReadOnlyList<CameraRenderRecord> Rendered => _rendered;

    internal void Record(CameraRenderRecord r) => _rendered.Add(r);
    internal void Reset() => _rendered.Clear();

    /// <summary>A context outside a frame, drawing with the current backend's drawer.</summary>
    public static RenderContext Standalone() => new(RenderPipeline.Drawer);
}
