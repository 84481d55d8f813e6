using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>Told when the UI rectangle of its object changed size or shape.</summary>
public interface IRectDimensionsListener
{
    void OnRectDimensionsChanged();
}

/// <summary>
/// A UI rectangle: a transform whose placement follows its parent's rectangle. The anchors are
/// normalised points of the parent rectangle; the rectangle's size is the anchors' span plus
/// <see cref="SizeDelta"/>, and its pivot sits <see cref="AnchoredPosition"/> away from the point
/// that the pivot picks between the anchors. Y grows upwards.
/// </summary>
public sealed class RectTransform : Transform
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    Vector2 _anchorMin = Half, _anchorMax = Half, _pivot = Half;
    Vector2 _sizeDelta = new(100, 100);
    Vector2 _anchoredPosition;
    Vector3 _appliedLocal;
    Rect _lastRect;
    bool _applying;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Apply(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Apply(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Apply(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Apply(); } } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Apply(); } } }

    /// <summary>The rectangle in its own space: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            var size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>The parent's rectangle in the parent's space, or an empty rectangle at the origin for a root.</summary>
    public Rect ParentRect
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => Parent is RectTransform p ? p.Rect : default;
    }

    Vector2 Size => (_anchorMax - _anchorMin) * ParentRect.Size + _sizeDelta;

    Vector2 AnchorReference(Rect parent) => parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    /// <summary>Sets the size along one axis (0 = x, 1 = y), whatever the anchors span.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.Size;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - (_anchorMax.X - _anchorMin.X) * parent.X;
        else d.Y = size - (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        SizeDelta = d;
    }

    /// <summary>Fills the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Fills the four corners in own space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is not { Length: >= 4 }) throw new ArgumentException("Corners need an array of four.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Places this rectangle from its layout values, then the children whose parent rectangle changed.</summary>
    // Runs for every element a script moves: compiled fully optimised at once (EagerCode).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Apply()
    {
        var reference = AnchorReference(ParentRect);
        var local = LocalPosition;
        var wanted = new Vector3(reference + _anchoredPosition, local.Z);
        _applying = true;
        try
        {
            if (wanted != local) LocalPosition = wanted;
            _appliedLocal = wanted;
        }
        finally { _applying = false; }

        var rect = Rect;
        if (rect == _lastRect) return;
        _lastRect = rect;
        NotifyDimensions();
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform child) child.Apply();
    }

    void NotifyDimensions()
    {
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IRectDimensionsListener l && !comps[i].IsDestroyed) l.OnRectDimensionsChanged();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnTransformChanged()
    {
        // Someone moved the transform itself: keep that placement and derive the anchored position from it.
        if (_applying) return;
        var local = LocalPosition;
        if (local.X == _appliedLocal.X && local.Y == _appliedLocal.Y) { _appliedLocal = local; return; }
        _anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(ParentRect);
        _appliedLocal = local;
    }

    protected override void OnParentChanged() => Apply();
}
