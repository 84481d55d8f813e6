using System.Numerics;
using Corvane.Engine.Core;
using System.Runtime.CompilerServices;

namespace Corvane.Engine.Ui;

/// <summary>
/// A rectangular clip: the maskable graphics below this object are drawn only inside its rectangle
/// (nested clips intersect), and pointers reach them only there. Needs no stencil.
/// </summary>
public sealed class RectMask2D : Component, ICanvasRaycastFilter
{
    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void Awake()
    {
        if (Transform is not Ui.RectTransform) SceneObject.AddComponent(new RectTransform());
    }

    /// <summary>The screen rectangle that the enabled clips above <paramref name="t"/> leave open; null when none clips.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // asked for every maskable graphic when the draw list is built (EagerCode)
    public static Rect? ClipAbove(Transform t, ICanvasCamera? camera)
    {
        Rect? clip = null;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask2D m && m.IsActiveAndEnabled)
                {
                    var r = RectTransformUtility.ScreenRect(m.RectTransform, camera);
                    clip = clip is { } c ? Intersect(c, r) : r;
                }
        }
        return clip;
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
