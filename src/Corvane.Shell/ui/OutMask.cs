using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// The tutorial overlay: covers its rectangle in its colour except for a hole around a target
/// rectangle (and everything beneath it), and catches pointer input everywhere but on the target.
/// The hole follows the target each frame; the mesh is rebuilt only when the hole moved.
/// </summary>
public sealed class OutMask : MaskableGraphic, ICanvasRaycastFilter
{
    // Corner changes below this squared distance do not count as a move.
    const float SameCornerSqr = 1e-10f;

    public RectTransform? _target;
    Vector3 _targetMin = Vector3.Zero;
    Vector3 _targetMax = Vector3.Zero;
    bool _canRefresh = true;
    RectTransform? _cacheTrans;
    readonly Vector3[] _corners = new Vector3[4];

    protected override void Awake()
    {
        base.Awake();
        _cacheTrans = RectTransform;
    }

    protected override void Update()
    {
        _canRefresh = true;
        _RefreshView();
    }

    void _SetTarget(Vector3 tarMin, Vector3 tarMax)
    {
        if (Same(tarMin, _targetMin) && Same(tarMax, _targetMax)) return;
        _targetMin = tarMin;
        _targetMax = tarMax;
        SetAllDirty();
    }

    static bool Same(Vector3 a, Vector3 b) => (a - b).LengthSquared() < SameCornerSqr;

    void _RefreshView()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        if (_target is not { IsDestroyed: false } target)
        {
            _SetTarget(Vector3.Zero, Vector3.Zero);
            SetAllDirty();
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Enclose(target, ref min, ref max);
        // A hidden target encloses nothing: the cover stays whole rather than folding over the screen.
        if (min.X > max.X) min = max = Vector3.Zero;
        _SetTarget(min, max);
    }

    /// <summary>Grows the box by the corners of <paramref name="t"/> and its active rectangles beneath, in this mask's space.</summary>
    void Enclose(Transform t, ref Vector3 min, ref Vector3 max)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t is RectTransform rt)
        {
            rt.GetWorldCorners(_corners);
            for (int i = 0; i < 4; i++)
            {
                var p = _cacheTrans!.InverseTransformPoint(_corners[i]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Enclose(t.GetChild(i), ref min, ref max);
    }

    protected override void OnPopulateMesh(VertexBuilder vertices)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            base.OnPopulateMesh(vertices);
            return;
        }
        vertices.Clear();
        var rect = RectTransform;
        var size = rect.Rect.Size;
        var pivot = rect.Pivot;
        float l = -pivot.X * size.X, r = (1 - pivot.X) * size.X;
        float b = -pivot.Y * size.Y, t = (1 - pivot.Y) * size.Y;
        var (cr, cg, cb, ca) = Color.ToBytes();
        var color = Engine.Core.Color.FromBytes(cr, cg, cb, ca);

        vertices.AddVertex(new UiVertex(new Vector3(l, t, 0), color, Vector2.Zero));
        vertices.AddVertex(new UiVertex(new Vector3(r, t, 0), color, Vector2.Zero));
        vertices.AddVertex(new UiVertex(new Vector3(r, b, 0), color, Vector2.Zero));
        vertices.AddVertex(new UiVertex(new Vector3(l, b, 0), color, Vector2.Zero));
        vertices.AddVertex(new UiVertex(new Vector3(_targetMin.X, _targetMax.Y, 0), color, Vector2.Zero));
        vertices.AddVertex(new UiVertex(new Vector3(_targetMax.X, _targetMax.Y, 0), color, Vector2.Zero));
        vertices.AddVertex(new UiVertex(new Vector3(_targetMax.X, _targetMin.Y, 0), color, Vector2.Zero));
        vertices.AddVertex(new UiVertex(new Vector3(_targetMin.X, _targetMin.Y, 0), color, Vector2.Zero));

        vertices.AddTriangle(4, 0, 1); vertices.AddTriangle(4, 1, 5); // top band
        vertices.AddTriangle(5, 1, 2); vertices.AddTriangle(5, 2, 6); // right band
        vertices.AddTriangle(6, 2, 3); vertices.AddTriangle(6, 3, 7); // bottom band
        vertices.AddTriangle(7, 3, 0); vertices.AddTriangle(7, 0, 4); // left band
    }

    /// <summary>Catches the pointer everywhere without a target, and outside the target's own rectangle with one.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (_target is not { IsDestroyed: false } target) return true;
        return !RectTransformUtility.RectangleContainsScreenPoint(target, screenPoint, eventCamera);
    }
}
