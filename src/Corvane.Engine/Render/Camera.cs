using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Physics;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Render;

/// <summary>
/// Sees the scene from its object's placement, looking along the object's forward axis (+Z), and draws
/// what it sees into its viewport of the screen or of its target texture. Screen points are pixels from
/// the bottom-left corner of the target; their z is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Component, ICanvasCamera
{
    public const string MainCameraTag = "MainCamera";
    static readonly List<Camera> Enabled_ = new();

    float _fieldOfView = 60f, _orthographicSize = 5f, _near = 0.3f, _far = 1000f;
    float? _aspect;
    Matrix4x4? _projection, _worldToCamera;
    readonly float[] _layerCullDistances = new float[32];

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Enabled_;

    /// <summary>The first enabled camera whose object is tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Enabled_) if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    // What places points on the screen tells the UI when it changes (canvases seen through cameras).
    public bool Orthographic { get; set => SceneChanges.Set(ref field, value); }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => SceneChanges.Set(ref _fieldOfView, Math.Clamp(value, 1e-5f, 179f)); }

    /// <summary>Half the visible height in world units, when orthographic.</summary>
    public float OrthographicSize { get => _orthographicSize; set => SceneChanges.Set(ref _orthographicSize, value); }

    public float NearClipPlane { get => _near; set => SceneChanges.Set(ref _near, value); }
    public float FarClipPlane { get => _far; set => SceneChanges.Set(ref _far, value); }

    /// <summary>Render order: lower depths draw first.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the target drawn into, in fractions of its size (0,0 at the bottom-left).</summary>
    public Rect Viewport { get; set => SceneChanges.Set(ref field, value); } = new(0, 0, 1, 1);

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Where the camera draws; the screen when none.</summary>
    public RenderTexture? TargetTexture { get; set { field = value; SceneChanges.Note(); } }

    public bool AllowHdr { get; set; } = true;
    public bool UseOcclusionCulling { get; set; } = true;
    public CameraKind CameraKind { get; set; } = CameraKind.Game;

    /// <summary>Per-layer maximum distances (0: no limit besides the far plane).</summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 32) throw new ArgumentException($"Cull distances come one per layer (32), got {value.Length}.", nameof(value));
            value.CopyTo(_layerCullDistances, 0);
        }
    }

    /// <summary>Measure per-layer cull distances from the camera position instead of along its forward axis.</summary>
    public bool LayerCullSpherical { get; set; }

    /// <summary>The render pipeline's settings of this camera, when it has some.</summary>
    public CameraRenderSettings? RenderSettings => GetComponent<CameraRenderSettings>();

    public int TargetWidth => TargetTexture?.Width ?? Math.Max(Screen.Width, 1);
    public int TargetHeight => TargetTexture?.Height ?? Math.Max(Screen.Height, 1);

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var v = Viewport;
            float x0 = Math.Clamp(v.X, 0, 1) * w, y0 = Math.Clamp(v.Y, 0, 1) * h;
            float x1 = Math.Clamp(v.XMax, 0, 1) * w, y1 = Math.Clamp(v.YMax, 0, 1) * h;
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));

    /// <summary>Pixel size of the viewport after the pipeline's render scale, for a screen target.</summary>
    public int ScaledPixelWidth => TargetTexture != null ? PixelWidth : Math.Max(1, (int)MathF.Round(PixelWidth * RenderPipeline.RenderScale));
    public int ScaledPixelHeight => TargetTexture != null ? PixelHeight : Math.Max(1, (int)MathF.Round(PixelHeight * RenderPipeline.RenderScale));

    /// <summary>Width over height of the viewport, unless set explicitly.</summary>
    public float Aspect
    {
        get => _aspect ?? PixelRect.Width / Math.Max(PixelRect.Height, 1e-6f);
        set => SceneChanges.Set(ref _aspect, value);
    }

    public void ResetAspect() { _aspect = null; SceneChanges.Note(); }

    /// <summary>Camera-to-clip; follows the camera's settings until assigned, then stays as assigned.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? NaturalProjection;
        set => SceneChanges.Set(ref _projection, value);
    }

    public Matrix4x4 NaturalProjection => Orthographic
        ? ProjectionMath.Orthographic(_orthographicSize, Aspect, _near, _far)
        : ProjectionMath.Perspective(_fieldOfView, Aspect, _near, _far);

    public void ResetProjectionMatrix() { _projection = null; SceneChanges.Note(); }

    /// <summary>World-to-camera; follows the object's placement until assigned, then stays as assigned.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? NaturalWorldToCamera;
        set => SceneChanges.Set(ref _worldToCamera, value);
    }

    public Matrix4x4 NaturalWorldToCamera
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(cameraToWorld, out var inverse);
            return inverse * FlipZ;
        }
    }

    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public void ResetWorldToCameraMatrix() { _worldToCamera = null; SceneChanges.Note(); }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The camera's projection with its near plane replaced by <paramref name="clipPlane"/> (camera space).</summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => ProjectionMath.Oblique(ProjectionMatrix, clipPlane);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var eye = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(eye, 1), ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -eye.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at viewport (x, y) that lies <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = EyeLine(viewport.X, viewport.Y);
        float dz = far.Z - near.Z;
        float t = dz == 0 ? 0 : (-viewport.Z - near.Z) / dz;
        var eye = near + (far - near) * t;
        return Vector3.Transform(eye, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => ScreenToViewport(screen);

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    Vector3 ScreenToViewport(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / Math.Max(r.Width, 1e-6f), (screen.Y - r.Y) / Math.Max(r.Height, 1e-6f), screen.Z);
    }

    /// <summary>A ray from the near plane through the screen point, pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewport(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = EyeLine(viewport.X, viewport.Y);
        var toWorld = CameraToWorldMatrix;
        var a = Vector3.Transform(near, toWorld);
        var b = Vector3.Transform(far, toWorld);
        return new Ray(a, b - a);
    }

    // Camera-space points of the viewport point on the near and the far plane.
    (Vector3 near, Vector3 far) EyeLine(float vx, float vy)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inverse)) return (Vector3.Zero, -Vector3.UnitZ);
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inverse);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inverse);
        return (new Vector3(a.X, a.Y, a.Z) / a.W, new Vector3(b.X, b.Y, b.Z) / b.W);
    }

    /// <summary>Whether this camera draws <paramref name="renderer"/>: its layer, its bounds in the frustum, the layer's cull distance.</summary>
    public bool CanSee(Renderer renderer) => CanSee(renderer, Frustum(), out _);

    /// <summary>What culling needs of this camera, worked out once for a whole pass over the renderers.</summary>
    internal CullView Frustum()
    {
        var view = new CullView { WorldToCamera = WorldToCameraMatrix, Position = Transform.Position };
        ProjectionMath.FrustumPlanes(view.WorldToCamera * ProjectionMatrix, view.Planes);
        return view;
    }

    internal bool CanSee(Renderer renderer, in CullView view, out Bounds bounds)
    {
        bounds = default;
        if (!renderer.IsActiveAndEnabled) return false;
        int layer = renderer.SceneObject.Layer & 31;
        if ((CullingMask & (1 << layer)) == 0) return false;
        bounds = renderer.Bounds;
        if (!ProjectionMath.Intersects(view.Planes, bounds)) return false;
        float limit = _layerCullDistances[layer];
        if (limit > 0)
        {
            float distance = LayerCullSpherical
                ? Vector3.Distance(view.Position, bounds.Center)
                : -Vector3.Transform(bounds.Center, view.WorldToCamera).Z;
            if (distance > limit) return false;
        }
        return true;
    }

    /// <summary>Takes over every setting of <paramref name="other"/> (placement stays).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Orthographic = other.Orthographic;
        _fieldOfView = other._fieldOfView; _orthographicSize = other._orthographicSize;
        _near = other._near; _far = other._far; _aspect = other._aspect;
        _projection = other._projection; _worldToCamera = other._worldToCamera;
        Depth = other.Depth; Viewport = other.Viewport; CullingMask = other.CullingMask;
        ClearFlags = other.ClearFlags; BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture; AllowHdr = other.AllowHdr;
        UseOcclusionCulling = other.UseOcclusionCulling;
        other._layerCullDistances.CopyTo(_layerCullDistances, 0);
        LayerCullSpherical = other.LayerCullSpherical;
    }

    /// <summary>Draws this camera now, even when it is disabled, through the render pipeline.</summary>
    public void Render() => RenderPipeline.RenderSingleCamera(RenderPipeline.CurrentContext ?? RenderContext.Standalone(), this);

    protected internal override void OnEnable() { if (!Enabled_.Contains(this)) Enabled_.Add(this); }
    protected internal override void OnDisable() => Enabled_.Remove(this);
    protected internal override void OnDestroy() => Enabled_.Remove(this);
}

/// <summary>A camera's view matrix, position and six frustum planes, held without an array.</summary>
internal struct CullView
{
    public Matrix4x4 WorldToCamera;
    public Vector3 Position;
    public PlaneSix Planes;
}

[System.Runtime.CompilerServices.InlineArray(6)]
internal struct PlaneSix
{
    System.Numerics.Plane _first;
}
