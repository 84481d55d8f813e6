using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Render;

/// <summary>
/// Draws the cameras each frame. Base cameras draw in ascending depth (equal depths in enabling order),
/// each followed by the overlay cameras of its stack, into the screen or the base camera's target.
/// Every camera drawn is announced first by <see cref="BeginCameraRendering"/>. Within a camera, draws go
/// by render queue: opaque queues front to back, transparent ones (from 2500) back to front.
/// </summary>
public static class RenderPipeline
{
    public const int TransparentQueueStart = 2500;

    static RenderContext? _frameContext;
    static readonly List<Camera> _bases = new();
    static readonly List<Renderer> _renderers = new();

    /// <summary>The active pipeline settings; none until a game sets some.</summary>
    public static RenderPipelineSettings? Settings { get; set; }

    /// <summary>The pipeline's render scale (1 without settings).</summary>
    public static float RenderScale => Settings?.RenderScale ?? 1f;

    /// <summary>While true, every draw culls the other faces (mirrored cameras flip triangle winding).</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>Raised before any camera draws, with the render context and the camera.</summary>
    public static event Action<RenderContext, Camera>? BeginCameraRendering;
    public static event Action<RenderContext, Camera>? EndCameraRendering;

    /// <summary>The context of the frame being rendered, null between frames.</summary>
    public static RenderContext? CurrentContext { get; private set; }

    /// <summary>The drawer of the running backend (draws nothing without a window).</summary>
    public static ISceneDrawer Drawer { get; set; } = NullSceneDrawer.Instance;

    /// <summary>The context of the last frame, still readable after it ended.</summary>
    public static RenderContext? LastFrame => _frameContext;

    internal static void Register(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal static void Unregister(Renderer r) => _renderers.Remove(r);
    public static IReadOnlyList<Renderer> EnabledRenderers => _renderers;

    /// <summary>Draws every camera of the frame with <paramref name="drawer"/>.</summary>
    public static void RenderFrame(ISceneDrawer drawer)
    {
        if (_frameContext == null || _frameContext.Drawer != drawer) _frameContext = new RenderContext(drawer);
        var context = _frameContext;
        context.Reset();
        CurrentContext = context;
        try
        {
            _bases.Clear();
            var all = Camera.AllCameras;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsActiveAndEnabled || c.RenderSettings is { RenderType: CameraRenderType.Overlay }) continue;
                int at = _bases.Count;
                while (at > 0 && _bases[at - 1].Depth > c.Depth) at--;
                _bases.Insert(at, c);
            }
            // A camera's notification may add or remove cameras; the order is fixed for this frame.
            var bases = _bases.ToArray();
            foreach (var b in bases)
            {
                if (!b.IsActiveAndEnabled) continue;
                RenderCamera(context, b, null);
                if (b.RenderSettings is not { } settings) continue;
                foreach (var overlay in settings.CameraStack.ToArray())
                    if (EngineObject.IsAlive(overlay) && overlay.IsActiveAndEnabled && overlay.RenderSettings is { RenderType: CameraRenderType.Overlay })
                        RenderCamera(context, overlay, b);
            }
        }
        finally { CurrentContext = null; }
    }

    /// <summary>Draws one camera now in <paramref name="context"/>, whether or not it is enabled.</summary>
    public static void RenderSingleCamera(RenderContext context, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!EngineObject.IsAlive(camera)) return;
        RenderCamera(context, camera, null);
    }

    static void RenderCamera(RenderContext context, Camera camera, Camera? baseCamera)
    {
        var handlers = BeginCameraRendering;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<RenderContext, Camera>)h)(context, camera); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        if (!EngineObject.IsAlive(camera)) return;

        var target = baseCamera != null ? baseCamera.TargetTexture : camera.TargetTexture;
        var clear = ClearOf(camera, baseCamera != null);
        // Items may be in use by an outer camera whose notification draws this one.
        var items = new List<DrawItem>();
        CollectDraws(camera, items);
        var drawer = context.Drawer;
        drawer.BeginCamera(camera, target, camera.PixelRect, clear);
        foreach (var item in items) drawer.Draw(item, camera);
        drawer.EndCamera(camera, target);
        if (target != null) target.Version++;
        context.Record(new CameraRenderRecord(camera, target, items.Count, InvertCulling));

        var after = EndCameraRendering;
        if (after != null)
            foreach (var h in after.GetInvocationList())
            {
                try { ((Action<RenderContext, Camera>)h)(context, camera); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    static CameraClear ClearOf(Camera camera, bool overlay)
    {
        if (overlay) return new CameraClear(false, camera.ClearFlags != CameraClearFlags.Nothing, default);
        return camera.ClearFlags switch
        {
            CameraClearFlags.Skybox => new CameraClear(true, true, SceneLighting.SkyColor),
            CameraClearFlags.SolidColor => new CameraClear(true, true, camera.BackgroundColor),
            CameraClearFlags.Depth => new CameraClear(false, true, default),
            _ => new CameraClear(false, false, default),
        };
    }

    /// <summary>The draws <paramref name="camera"/> makes, in the order it makes them.</summary>
    public static void CollectDraws(Camera camera, List<DrawItem> into)
    {
        into.Clear();
        var eye = camera.WorldToCameraMatrix;
        foreach (var r in _renderers.ToArray())
        {
            if (!camera.CanSee(r)) continue;
            var mesh = r.MeshForCamera(camera);
            if (mesh == null || mesh.VertexCount == 0) continue;
            var matrix = r.DrawMatrix;
            float distance = -Vector3.Transform(r.Bounds.Center, eye).Z;
            var materials = r.SharedMaterials;
            int parts = Math.Max(mesh.SubMeshCount, 1);
            for (int i = 0; i < materials.Length; i++)
            {
                var m = materials[i];
                if (m == null || m.IsDestroyed) continue;
                // Extra materials draw the last sub-mesh again, as extra passes.
                into.Add(new DrawItem(r, mesh, Math.Min(i, parts - 1), m, matrix, m.RenderQueue, distance));
            }
        }
        // Stable: equal keys keep enabling order.
        var indexed = new (DrawItem item, int order)[into.Count];
        for (int i = 0; i < indexed.Length; i++) indexed[i] = (into[i], i);
        Array.Sort(indexed, (a, b) => { int c = CompareDraws(a.item, b.item); return c != 0 ? c : a.order.CompareTo(b.order); });
        for (int i = 0; i < indexed.Length; i++) into[i] = indexed[i].item;
    }

    static int CompareDraws(DrawItem a, DrawItem b)
    {
        int q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        return a.Queue >= TransparentQueueStart ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
    }

    /// <summary>Forgets settings, handlers and global state (a fresh run).</summary>
    public static void Reset()
    {
        Settings = null;
        InvertCulling = false;
        BeginCameraRendering = null;
        EndCameraRendering = null;
        _frameContext = null;
        CurrentContext = null;
    }
}
