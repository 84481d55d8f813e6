using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>Sizes a UI element offers to the layout around it; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority answers.</summary>
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes an object offers to layout groups, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
}

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? 0 : 3, 0);
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? 1 : 4, 0));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis == 0 ? 2 : 5, 0);

    public static bool IgnoresLayout(RectTransform rt) => rt.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    // which: 0 min w, 1 pref w, 2 flex w, 3 min h, 4 pref h, 5 flex h
    static float Get(RectTransform rt, int which, float fallback)
    {
        float best = fallback;
        int priority = int.MinValue;
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth,
                3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (e.LayoutPriority > priority) { best = v; priority = e.LayoutPriority; }
            else if (e.LayoutPriority == priority && v > best) best = v;
        }
        return best;
    }
}

/// <summary>Where the children of a layout group sit in its free space.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner margins of a layout group.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Places its child rectangles. Groups lay out every frame before drawing, parents before children,
/// so children added or resized show in the next frame without being asked.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    static readonly List<LayoutGroup> Enabled_ = new();

    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => (RectTransform)Transform;

    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    public virtual float FlexibleWidth => -1;
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public virtual float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    /// <summary>Active children that take part in layout, in sibling order. The list is reused.</summary>
    protected List<RectTransform> Children()
    {
        var list = _children;
        list.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveSelf && !LayoutUtility.IgnoresLayout(rt)) list.Add(rt);
        return list;
    }

    readonly List<RectTransform> _children = new();

    /// <summary>Puts a child's rectangle at (x, y) from the group's top-left, with that size; anchors go to the top-left.</summary>
    protected void Place(RectTransform child, float x, float yFromTop, float width, float height)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + pivot.X * width, -yFromTop - (1 - pivot.Y) * height);
    }

    /// <summary>Offset of content of the given size inside the free space along an axis (0 = x, 1 = y from the top).</summary>
    protected float AlignmentOffset(int axis, float contentSize)
    {
        var r = RectTransform.Rect;
        float inner = axis == 0 ? r.Width - Padding.Left - Padding.Right : r.Height - Padding.Top - Padding.Bottom;
        int a = (int)ChildAlignment;
        float f = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (axis == 0 ? Padding.Left : Padding.Top) + (inner - contentSize) * f;
    }

    protected internal override void Awake()
    {
        if (Transform is not Ui.RectTransform) SceneObject.AddComponent(new RectTransform());
    }

    protected internal override void OnEnable() => Enabled_.Add(this);
    protected internal override void OnDisable() => Enabled_.Remove(this);

    /// <summary>Lays out every enabled group, parents first.</summary>
    public static void LayoutAll()
    {
        for (int depth = 0, done = 0; done < Enabled_.Count && depth < 64; depth++)
            for (int i = 0; i < Enabled_.Count; i++)
            {
                var g = Enabled_[i];
                if (Depth(g.Transform) != depth) continue;
                done++;
                if (g.SceneObject.ActiveInHierarchy) g.SetLayout();
            }
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }
}

/// <summary>Lays children in a row or a column, each at its preferred size unless told to fill.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>When true, children are sized by the group along each axis from their layout sizes.</summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>Children share the free space along each axis (used when the group controls that axis).</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    protected abstract int MainAxis { get; }

    float ChildSize(RectTransform c, int axis) =>
        (axis == 0 ? ChildControlWidth : ChildControlHeight) ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Rect.Width : c.Rect.Height);

    float Total(int axis)
    {
        var kids = Children();
        float sum = 0, max = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            float s = ChildSize(kids[i], axis);
            sum += s; max = MathF.Max(max, s);
        }
        float pad = axis == 0 ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        return axis == MainAxis ? sum + Spacing * Math.Max(0, kids.Count - 1) + pad : max + pad;
    }

    public override float MinWidth => Total(0);
    public override float PreferredWidth => Total(0);
    public override float MinHeight => Total(1);
    public override float PreferredHeight => Total(1);

    public override void SetLayout()
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var r = RectTransform.Rect;
        int main = MainAxis, cross = 1 - main;
        float innerMain = main == 0 ? r.Width - Padding.Left - Padding.Right : r.Height - Padding.Top - Padding.Bottom;
        float innerCross = cross == 0 ? r.Width - Padding.Left - Padding.Right : r.Height - Padding.Top - Padding.Bottom;
        bool expandMain = main == 0 ? ChildForceExpandWidth && ChildControlWidth : ChildForceExpandHeight && ChildControlHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth && ChildControlWidth : ChildForceExpandHeight && ChildControlHeight;

        float used = Spacing * (kids.Count - 1);
        for (int i = 0; i < kids.Count; i++) used += ChildSize(kids[i], main);
        float extra = expandMain ? MathF.Max(0, innerMain - used) / kids.Count : 0;
        float pos = expandMain ? (main == 0 ? Padding.Left : Padding.Top) : AlignmentOffset(main, used);

        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            float sMain = ChildSize(c, main) + extra;
            float sCross = expandCross ? innerCross : ChildSize(c, cross);
            float crossPos = AlignmentOffset(cross, sCross);
            if (main == 0) Place(c, pos, crossPos, sMain, sCross);
            else Place(c, crossPos, pos, sCross, sMain);
            pos += sMain + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Lays children in a grid of equal cells, filling rows (or columns) in sibling order.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Horizontal fills a row before starting the next one.</summary>
    public Axis StartAxis { get; set; } = Axis.Horizontal;
    public ConstraintKind Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    (int cols, int rows) Grid(int count)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        if (Constraint == ConstraintKind.FixedColumnCount) { cols = Math.Max(1, ConstraintCount); rows = (count + cols - 1) / cols; }
        else if (Constraint == ConstraintKind.FixedRowCount) { rows = Math.Max(1, ConstraintCount); cols = (count + rows - 1) / rows; }
        else
        {
            float width = RectTransform.Rect.Width - Padding.Left - Padding.Right;
            cols = Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cols = Math.Min(cols, count);
            rows = (count + cols - 1) / cols;
        }
        return (cols, rows);
    }

    public override float MinWidth => PreferredWidth;
    public override float PreferredWidth { get { var (c, _) = Grid(Children().Count); return Padding.Left + Padding.Right + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X; } }
    public override float MinHeight => PreferredHeight;
    public override float PreferredHeight { get { var (_, r) = Grid(Children().Count); return Padding.Top + Padding.Bottom + r * CellSize.Y + Math.Max(0, r - 1) * Spacing.Y; } }

    public override void SetLayout()
    {
        var kids = Children();
        var (cols, rows) = Grid(kids.Count);
        if (cols == 0) return;
        float w = cols * CellSize.X + (cols - 1) * Spacing.X, h = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = AlignmentOffset(0, w), y0 = AlignmentOffset(1, h);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = StartAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = StartAxis == Axis.Horizontal ? i / cols : i % rows;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the preferred size of its content along the chosen axes.</summary>
public sealed class ContentSizeFitter : Component
{
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; }

    protected internal override void Awake()
    {
        if (Transform is not Ui.RectTransform) SceneObject.AddComponent(new RectTransform());
    }

    /// <summary>Applies the fit now; the canvas does it every frame before laying out groups.</summary>
    public void Fit()
    {
        var rt = (RectTransform)Transform;
        if (FitWidth) rt.SetSizeWithCurrentAnchors(0, LayoutUtility.GetPreferredSize(rt, 0));
        if (FitHeight) rt.SetSizeWithCurrentAnchors(1, LayoutUtility.GetPreferredSize(rt, 1));
    }

    static readonly List<ContentSizeFitter> Enabled_ = new();
    protected internal override void OnEnable() => Enabled_.Add(this);
    protected internal override void OnDisable() => Enabled_.Remove(this);

    internal static void FitAll()
    {
        for (int i = 0; i < Enabled_.Count; i++) Enabled_[i].Fit();
    }
}
