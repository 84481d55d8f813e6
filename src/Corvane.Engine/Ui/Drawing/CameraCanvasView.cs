using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane.Engine.Render;

namespace Corvane.Engine.Ui;

/// <summary>
/// A scene camera as a canvas sees it, so camera-space and world-space canvases can draw and take
/// pointer input through the cameras of the scene. One view per camera: the same camera always
/// gives the same view.
/// </summary>
public sealed class CameraCanvasView : ICanvasCamera
{
    static readonly ConditionalWeakTable<Camera, CameraCanvasView> Views = new();

    CameraCanvasView(Camera camera) => Camera = camera;

    /// <summary>The view of <paramref name="camera"/>; null for none.</summary>
    [return: NotNullIfNotNull(nameof(camera))]
    public static CameraCanvasView? Of(Camera? camera) => camera == null ? null : Views.GetValue(camera, static c => new CameraCanvasView(c));

    public Camera Camera { get; }
    public bool Orthographic => Camera.Orthographic;
    public float OrthographicSize => Camera.OrthographicSize;
    public Core.Transform Transform => Camera.Transform;
    public Vector3 WorldToScreenPoint(Vector3 world) => Camera.WorldToScreenPoint(world);
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Camera.ScreenToWorldPoint(screen);

    public override string ToString() => Camera.ToString() ?? "";
}
