using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>Finds what a pointer hits; the event system asks every enabled one.</summary>
public abstract class BaseRaycaster : Component
{
    static readonly List<BaseRaycaster> Enabled_ = new();
    public static IReadOnlyList<BaseRaycaster> All => Enabled_;

    public abstract ICanvasCamera? EventCamera { get; }
    /// <summary>Orders ray-casters whose hits overlap: higher is in front.</summary>
    public virtual int SortOrderPriority => 0;
    public virtual int RenderOrderPriority => 0;

    /// <summary>Appends the hits at the pointer's position, front-most first.</summary>
    public abstract void Raycast(PointerEventData data, List<RaycastResult> results);

    protected internal override void OnEnable() => Enabled_.Add(this);
    protected internal override void OnDisable() => Enabled_.Remove(this);
}

/// <summary>
/// Ray-casts against the graphics of its canvas: a graphic is hit when it is a ray-cast target, was
/// drawn in the last frame, contains the point, and every ray-cast filter above it (canvas groups,
/// masks, clips, custom filters) accepts the point.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    readonly List<Graphic> _graphics = new();
    readonly List<Graphic> _hits = new();

    /// <summary>When true, graphics facing away from the camera are not hit.</summary>
    public bool IgnoreReversedGraphics { get; set => SceneChanges.Set(ref field, value); } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();
    public override ICanvasCamera? EventCamera => Canvas?.EventCamera;
    public override int SortOrderPriority => Canvas is { } c && c.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;
    public override int RenderOrderPriority => Canvas is { } c && c.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? c.RootCanvas.SortingOrder : int.MinValue;

    // Runs over every graphic of the canvas whenever the scene moved: compiled fully optimised at once
    // (EagerCode), not tiered up over a new screen's first frames.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Raycast(PointerEventData data, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        var camera = EventCamera;
        var point = data.Position;
        _graphics.Clear();
        Collect(Transform, canvas, true);
        _hits.Clear();
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || g.Depth < 0 || g.CanvasRenderer.Cull) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, point, camera)) continue;
            if (IgnoreReversedGraphics && camera != null)
            {
                var forward = Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation);
                var camForward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
                if (Vector3.Dot(forward, camForward) <= 0) continue;
            }
            if (!g.Raycast(point, camera)) continue;
            _hits.Add(g);
        }
        _hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        for (int i = 0; i < _hits.Count; i++)
        {
            var g = _hits[i];
            float distance = 0;
            if (camera != null) distance = Vector3.Distance(camera.Transform.Position, g.Transform.Position);
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject, Graphic = g, Module = this, Depth = g.Depth,
                SortingOrder = canvas.SortingOrder, Distance = distance, ScreenPosition = point,
            });
        }
    }

    /// <summary>The graphics of this canvas; nested canvases with their own ray-caster are left to it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Collect(Transform t, Canvas canvas, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var comps = obj.ComponentList;
        if (!isRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is GraphicRaycaster { IsActiveAndEnabled: true }) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { IsActiveAndEnabled: true } g) _graphics.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), canvas, false);
    }

    protected internal override void Awake()
    {
        if (SceneObject.GetComponent<Canvas>() == null) SceneObject.AddComponent(new Canvas());
    }
}
