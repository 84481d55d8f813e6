using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

/// <summary>One mesh part to draw with one material.</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 ObjectToWorld, int Queue, float Distance);

/// <summary>How a camera's target is cleared before drawing.</summary>
public readonly record struct CameraClear(bool Color, bool Depth, Color Value);

/// <summary>
/// The drawing half of the pipeline, given by the backend: it fills targets with pixels. The pipeline
/// decides everything else (order, culling, clearing), so the headless run makes the same decisions.
/// </summary>
public interface ISceneDrawer
{
    void BeginCamera(Camera camera, RenderTexture? target, Ui.Rect pixelRect, CameraClear clear);
    void Draw(in DrawItem item, Camera camera);
    void EndCamera(Camera camera, RenderTexture? target);
}

/// <summary>Draws nothing; used without a window.</summary>
public sealed class NullSceneDrawer : ISceneDrawer
{
    public static readonly NullSceneDrawer Instance = new();
    public void BeginCamera(Camera camera, RenderTexture? target, Ui.Rect pixelRect, CameraClear clear) => target?.Create();
    public void Draw(in DrawItem item, Camera camera) { }
    public void EndCamera(Camera camera, RenderTexture? target) { }
}
