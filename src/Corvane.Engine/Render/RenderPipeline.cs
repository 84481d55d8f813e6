using System.Numerics;
using System.Runtime.InteropServices;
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

    // Steady frames allocate nothing: every per-frame list and array below is kept and reused.
    // Lists are per nesting depth, since a camera's notification may draw other cameras inside its pass.
    static readonly List<List<Camera>> _stackSnapshots = new();
    static readonly List<List<DrawItem>> _itemLists = new();
    static int _frameDepth, _cameraDepth;
    static Delegate? _beginSource, _endSource;
    static Delegate[] _beginHandlers = [], _endHandlers = [];
    static Renderer[] _candidates = [];
    static DrawItem[] _collected = [];
    static DrawKey[] _keys = [];
    static bool _collecting;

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
        // The base list is rebuilt only here, so a nested frame would need its own.
        var bases = _frameDepth == 0 ? _bases : new List<Camera>();
        var stack = Borrowed(_stackSnapshots, _frameDepth);
        _frameDepth++;
        try
        {
            bases.Clear();
            var all = Camera.AllCameras;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (!c.IsActiveAndEnabled || c.RenderSettings is { RenderType: CameraRenderType.Overlay }) continue;
                int at = bases.Count;
                while (at > 0 && bases[at - 1].Depth > c.Depth) at--;
                bases.Insert(at, c);
            }
            // A camera's notification may add or remove cameras; the order is fixed for this frame.
            for (int i = 0; i < bases.Count; i++)
            {
                var b = bases[i];
                if (!b.IsActiveAndEnabled) continue;
                RenderCamera(context, b, null);
                if (b.RenderSettings is not { } settings) continue;
                stack.Clear();
                stack.AddRange(settings.CameraStack);
                for (int k = 0; k < stack.Count; k++)
                {
                    var overlay = stack[k];
                    if (EngineObject.IsAlive(overlay) && overlay.IsActiveAndEnabled && overlay.RenderSettings is { RenderType: CameraRenderType.Overlay })
                        RenderCamera(context, overlay, b);
                }
            }
        }
        finally
        {
            _frameDepth--;
            stack.Clear();
            bases.Clear();
            CurrentContext = null;
        }
    }

    static List<T> Borrowed<T>(List<List<T>> lists, int depth)
    {
        while (lists.Count <= depth) lists.Add(new List<T>());
        return lists[depth];
    }

    // Delegates are immutable, so one invocation list serves until the event changes.
    static Delegate[] HandlersOf(Delegate? handlers, ref Delegate? source, ref Delegate[] list)
    {
        if (handlers == null) { source = null; list = []; } // holds no unsubscribed handler
        else if (!ReferenceEquals(handlers, source)) { list = handlers.GetInvocationList(); source = handlers; }
        return list;
    }

    static void Announce(Delegate[] handlers, RenderContext context, Camera camera)
    {
        foreach (var h in handlers)
        {
            try { ((Action<RenderContext, Camera>)h)(context, camera); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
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
        Announce(HandlersOf(BeginCameraRendering, ref _beginSource, ref _beginHandlers), context, camera);
        if (!EngineObject.IsAlive(camera)) return;

        var target = baseCamera != null ? baseCamera.TargetTexture : camera.TargetTexture;
        var clear = ClearOf(camera, baseCamera != null);
        // Items may be in use by an outer camera whose notification draws this one.
        var items = Borrowed(_itemLists, _cameraDepth);
        _cameraDepth++;
        try
        {
            CollectDraws(camera, items);
            var drawer = context.Drawer;
            drawer.BeginCamera(camera, target, camera.PixelRect, clear);
            foreach (ref readonly var item in CollectionsMarshal.AsSpan(items)) drawer.Draw(item, camera);
            drawer.EndCamera(camera, target);
            if (target != null) target.Version++;
            context.Record(new CameraRenderRecord(camera, target, items.Count, InvertCulling));
        }
        finally
        {
            _cameraDepth--;
            items.Clear(); // no renderer or material held between frames
        }

        Announce(HandlersOf(EndCameraRendering, ref _endSource, ref _endHandlers), context, camera);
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
        // Renderers only answer questions here, so one set of scratch arrays serves; a nested call gets its own.
        bool nested = _collecting;
        _collecting = true;
        var candidates = nested ? _renderers.ToArray() : Filled(ref _candidates, _renderers);
        int candidateCount = _renderers.Count;
        var collected = nested ? [] : _collected;
        var keys = nested ? [] : _keys;
        int count = 0;
        try
        {
            var eye = camera.WorldToCameraMatrix;
            var view = camera.Frustum();
            for (int c = 0; c < candidateCount; c++)
            {
                var r = candidates[c];
                if (!camera.CanSee(r, view, out var bounds)) continue;
                var mesh = r.MeshForCamera(camera);
                if (mesh == null || mesh.VertexCount == 0) continue;
                var matrix = r.DrawMatrix;
                float distance = -Vector3.Transform(bounds.Center, eye).Z;
                var materials = r.DrawMaterials;
                int parts = Math.Max(mesh.SubMeshCount, 1);
                for (int i = 0; i < materials.Length; i++)
                {
                    var m = materials[i];
                    if (m == null || m.IsDestroyed) continue;
                    if (count == collected.Length)
                    {
                        Array.Resize(ref collected, Math.Max(64, count * 2));
                        Array.Resize(ref keys, collected.Length);
                    }
                    // Extra materials draw the last sub-mesh again, as extra passes.
                    collected[count] = new DrawItem(r, mesh, Math.Min(i, parts - 1), m, matrix, m.RenderQueue, distance);
                    keys[count] = new DrawKey(m.RenderQueue, distance, count);
                    count++;
                }
            }
            // The enabling order breaks ties, which keeps the sort stable.
            keys.AsSpan(0, count).Sort();
            if (into.Capacity < count) into.Capacity = count;
            for (int i = 0; i < count; i++) into.Add(collected[keys[i].Order]);
        }
        finally
        {
            if (!nested)
            {
                _collected = collected;
                _keys = keys;
                Array.Clear(collected, 0, count);
                Array.Clear(candidates, 0, candidateCount);
                _collecting = false;
            }
        }
    }

    static Renderer[] Filled(ref Renderer[] buffer, List<Renderer> from)
    {
        if (buffer.Length < from.Count) buffer = new Renderer[Math.Max(64, from.Count * 2)];
        from.CopyTo(buffer);
        return buffer;
    }

    // Opaque queues front to back, transparent ones back to front, then enabling order.
    readonly record struct DrawKey(int Queue, float Distance, int Order) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            int q = Queue.CompareTo(other.Queue);
            if (q != 0) return q;
            int d = Queue >= TransparentQueueStart ? other.Distance.CompareTo(Distance) : Distance.CompareTo(other.Distance);
            return d != 0 ? d : Order.CompareTo(other.Order);
        }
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
        _beginSource = _endSource = null;
        _beginHandlers = _endHandlers = [];
    }
}
