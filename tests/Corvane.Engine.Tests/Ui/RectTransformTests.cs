/*
 * Checks how anchors, pivot, size delta and anchored position become a rectangle and four world
 * corners, and how a root canvas and the screen's safe area set the space that layout fills. The
 * tests build small hierarchies with Rect and Parent, set the layout values, then read Rect, the
 * corners or AnchoredPosition back. Plain hierarchies are read at once, while the canvas test
 * steps the host before it reads. Expected numbers are worked out by hand in world units with y
 * pointing up.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class RectTransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own host,
    /// and Dispose ends it before the next one in this class starts.
    /// </summary>
    readonly HeadlessHost _host = new(800, 600);
    public void Dispose() => _host.Dispose();

    static RectTransform Rect(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A 400x300 parent whose pivot sits at world (1000, 500).</summary>
    static RectTransform Parent()
    {
        var p = Rect("parent");
        p.SizeDelta = new Vector2(400, 300);
        p.AnchoredPosition = new Vector2(1000, 500);
        return p;
    }

    // Parent rectangle in world space: x 800..1200, y 350..650.
    [Theory]
    //            anchorMin   anchorMax   pivot      sizeDelta    anchoredPos   expected world min       expected world max
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 950f, 475f, 1050f, 525f)]     // centred, fixed size
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 800f, 350f, 1200f, 650f)]                 // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -40f, 0f, 0f, 810f, 370f, 1190f, 630f)]             // stretched, inset 10 and 20
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30f, 20f, 5f, 7f, 805f, 357f, 835f, 377f)]                    // bottom-left anchor and pivot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 30f, 20f, -5f, -7f, 1165f, 623f, 1195f, 643f)]                // top-right anchor and pivot
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 40f, 0f, 0f, 800f, 610f, 1200f, 650f)]                  // top bar, stretched horizontally
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 10f, 0f, 3f, 4f, 903f, 354f, 1113f, 504f)]            // partial stretch, pivot bottom-left
    public void Layout_follows_anchors_pivot_size_and_position(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sX, float sY, float posX, float posY,
        float minX, float minY, float maxX, float maxY)
    {
        // The size is the anchor span plus SizeDelta, and the pivot lies at its own fraction of
        // that span plus AnchoredPosition. Last row: x anchors 0.25..0.75 of 800..1200 give
        // 900..1100, so the width is 200 + 10 = 210; with pivot 0 the left edge is 900 + 3 = 903
        // and the right edge 1113.
        var child = Rect("child", Parent());
        child.AnchorMin = new Vector2(aMinX, aMinY);
        child.AnchorMax = new Vector2(aMaxX, aMaxY);
        child.Pivot = new Vector2(pX, pY);
        child.SizeDelta = new Vector2(sX, sY);
        child.AnchoredPosition = new Vector2(posX, posY);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The corners run clockwise from the bottom left: bottom left, top left, top right, bottom
        // right.
        AssertNear(new Vector3(minX, minY, 0), corners[0]);
        AssertNear(new Vector3(minX, maxY, 0), corners[1]);
        AssertNear(new Vector3(maxX, maxY, 0), corners[2]);
        AssertNear(new Vector3(maxX, minY, 0), corners[3]);
        Assert.Equal(maxX - minX, child.Rect.Width, 3);
        // Rect is measured from the pivot, so its X is minus the pivot's share of the width: pivot
        // 0.5 and width 100 give -50.
        Assert.Equal(-pX * (maxX - minX), child.Rect.X, 3);
    }

    [Fact]
    public void A_stretched_child_follows_when_the_parent_resizes_and_a_grandchild_follows_it()
    {
        var parent = Parent();
        var child = Rect("child", parent);
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.One; child.SizeDelta = Vector2.Zero;
        var grandchild = Rect("grandchild", child);
        grandchild.AnchorMin = new Vector2(1, 1); grandchild.AnchorMax = new Vector2(1, 1);
        grandchild.Pivot = new Vector2(1, 1); grandchild.SizeDelta = new Vector2(10, 10);

        // The parent changes after its descendants are set up and no frame is stepped, so the
        // reads below must already see the new size. The parent now spans x 900..1100 and y
        // 450..550 in world space.
        parent.SizeDelta = new Vector2(200, 100);

        Assert.Equal(new Rect(-100, -50, 200, 100), child.Rect);
        var corners = new Vector3[4];
        grandchild.GetWorldCorners(corners);
        // Anchor and pivot are both the top right, so this corner sits on the child's corner at
        // (1100, 550), and the opposite one is 10 lower on each axis.
        AssertNear(new Vector3(1100, 550, 0), corners[2]);
        AssertNear(new Vector3(1090, 540, 0), corners[0]);
    }

    [Fact]
    public void Moving_the_transform_itself_updates_the_anchored_position_and_rotation_and_scale_reach_the_corners()
    {
        var child = Rect("child", Parent());
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.Zero; child.Pivot = Vector2.Zero;
        child.SizeDelta = new Vector2(20, 10);

        // LocalPosition counts from the parent's pivot at its centre, AnchoredPosition from the
        // anchor. The bottom-left anchor lies at (-200, -150) from that centre, so -150 + 200 = 50
        // and -100 + 150 = 50.
        child.LocalPosition = new Vector3(-150, -100, 0);
        Assert.Equal(new Vector2(50, 50), child.AnchoredPosition);

        child.LocalScale = new Vector3(2, 2, 1);
        child.LocalEulerAngles = new Vector3(0, 0, 90);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Scale and rotation turn about the pivot, which is this corner, so it stays at (1000 -
        // 150, 500 - 100).
        AssertNear(new Vector3(850, 400, 0), corners[0]);
        AssertNear(new Vector3(850, 440, 0), corners[3]); // the x edge, 20 * 2 long, now points up
    }

    [Fact]
    public void A_root_canvas_covers_the_screen_and_follows_its_size()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var full = Rect("full", canvas.Transform);
        full.AnchorMin = Vector2.Zero; full.AnchorMax = Vector2.One; full.SizeDelta = Vector2.Zero;

        _host.Step();
        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        // The canvas has its bottom-left corner at the world origin, and one world unit is one
        // screen pixel.
        AssertNear(Vector3.Zero, corners[0]);
        AssertNear(new Vector3(800, 600, 0), corners[2]);

        _host.Backend.ScreenWidth = 1024; _host.Backend.ScreenHeight = 768;
        canvas.ScaleFactor = 2;
        _host.Step();
        // The canvas's own rectangle is the screen divided by the scale factor, 1024 / 2 by 768 /
        // 2, around a central pivot. Its world corners still cover all 1024 x 768 pixels, as the
        // next check shows.
        Assert.Equal(new Rect(-256, -192, 512, 384), canvas.RectTransform.Rect);
        full.GetWorldCorners(corners);
        AssertNear(new Vector3(1024, 768, 0), corners[2]);
    }

    [Fact]
    public void Only_a_canvas_without_an_enabled_canvas_above_is_a_root()
    {
        var outer = new SceneObject("outer").AddComponent<Canvas>();
        var inner = new SceneObject("inner").AddComponent<Canvas>();
        inner.Transform.SetParent(outer.Transform, false);
        Assert.True(outer.IsRootCanvas);
        Assert.False(inner.IsRootCanvas);
        Assert.Same(outer, inner.RootCanvas);
        // No frame is stepped here: the answer must change as soon as the outer canvas is
        // disabled.
        outer.Enabled = false;
        Assert.True(inner.IsRootCanvas);
    }

    [Fact]
    public void The_safe_area_is_the_screen_unless_simulated()
    {
        try
        {
            Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
            Screen.SimulatedSafeArea = new Rect(0, 34, 800, 532);
            Assert.Equal(new Rect(0, 34, 800, 532), Screen.SafeArea);
            // A simulated safe area leaves the reported screen size alone.
            Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        }
        finally { Screen.ResetSimulation(); }
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
    }

    /// <summary>
    /// Float arithmetic leaves small rounding errors, so points less than 0.001 apart count as
    /// equal.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
