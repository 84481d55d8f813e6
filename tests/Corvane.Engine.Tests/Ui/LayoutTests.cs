/*
 * Checks layout groups, the content fitter, the canvas scaler and camera canvases through the
 * rectangles they produce. Each test builds a canvas in a headless 800 x 600 host, sets its
 * components and then steps the host once, because layout and scaling are worked out during the
 * frame. Child and TopLeft let the group tests state sizes and positions as plain numbers measured
 * from the group's top-left corner.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class LayoutTests : IDisposable
{
    readonly HeadlessHost _host = new(800, 600);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives the child its size only through the preferred size of a LayoutElement, so any
    /// resulting rectangle is the work of the group. The parent is set without keeping the world
    /// position.
    /// </summary>
    static RectTransform Child(Transform parent, string name, float w, float h)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        var le = o.AddComponent<LayoutElement>();
        le.PreferredWidth = w; le.PreferredHeight = h;
        return rt;
    }

    /// <summary>
    /// Takes the world position of the top-left corner (index 1) into the group's local space and
    /// measures it from the group's own top-left, with y growing downwards. The result therefore
    /// does not depend on the group's pivot.
    /// </summary>
    static Vector2 TopLeft(RectTransform rt, RectTransform group)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var p = group.InverseTransformPoint(corners[1]);
        var r = group.Rect;
        return new Vector2(p.X - r.XMin, r.YMax - p.Y);
    }

    /// <summary>
    /// The children are 50 x 20, 60 x 30 and 70 x 40. With spacing 10 the row starts at 0, 50 + 10
    /// = 60 and 60 + 60 + 10 = 130; the column at 0, 20 + 10 = 30 and 30 + 30 + 10 = 70.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 0f, 0f, 60f, 0f, 130f, 0f)]   // row: x grows by width + spacing
    [InlineData(false, 10f, 0f, 0f, 0f, 30f, 0f, 70f)]   // column: y grows by height + spacing
    public void Linear_groups_place_children_in_order_with_spacing(bool horizontal, float spacing, float x0, float y0, float x1, float y1, float x2, float y2)
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var g = new SceneObject("g");
        var grt = g.AddComponent<RectTransform>();
        grt.SetParent(canvas.Transform, false);
        grt.SizeDelta = new Vector2(400, 400);
        LinearLayoutGroup group = horizontal ? g.AddComponent<HorizontalLayoutGroup>() : g.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        var a = Child(grt, "a", 50, 20); var b = Child(grt, "b", 60, 30); var c = Child(grt, "c", 70, 40);
        _host.Step();
        Assert.Equal(new Vector2(x0, y0), TopLeft(a, grt));
        Assert.Equal(new Vector2(x1, y1), TopLeft(b, grt));
        Assert.Equal(new Vector2(x2, y2), TopLeft(c, grt));
        // The child keeps its preferred size and is not stretched to fill the 400 x 400 group.
        Assert.Equal(new Vector2(60, 30), b.Rect.Size);
    }

    [Fact]
    public void A_grid_fills_rows_of_equal_cells_and_a_fitter_sizes_content()
    {
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var g = new SceneObject("g");
        var grt = g.AddComponent<RectTransform>();
        grt.SetParent(canvas.Transform, false);
        // The padding leaves 220 of the width: two cells and a gap take 210, a third would need
        // 320, so there are two columns. The height of 10 is only a start that the fitter must
        // replace.
        grt.SizeDelta = new Vector2(230, 10);
        var grid = g.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new Padding(5, 5, 5, 5);
        var fitter = g.AddComponent<ContentSizeFitter>();
        fitter.FitHeight = true;
        // The preferred size of 1 x 1 must have no effect, since the grid gives each child its
        // cell size.
        var cells = Enumerable.Range(0, 5).Select(i => Child(grt, "c" + i, 1, 1)).ToArray();
        _host.Step();
        Assert.Equal(new Vector2(5, 5), TopLeft(cells[0], grt));
        // Second column: 5 padding + 100 cell + 10 gap = 115. Rows advance by 50 + 5, giving 5, 60
        // and 115.
        Assert.Equal(new Vector2(115, 5), TopLeft(cells[1], grt));
        Assert.Equal(new Vector2(5, 60), TopLeft(cells[2], grt));
        Assert.Equal(new Vector2(5, 115), TopLeft(cells[4], grt));
        // Five cells in two columns make three rows: two paddings, three cells and two gaps come
        // to 175.
        Assert.Equal(5 + 3 * 50 + 2 * 5 + 5, grt.Rect.Height);
        Assert.Equal(new Vector2(100, 50), cells[3].Rect.Size);
    }

    /// <summary>
    /// For 1080 x 2400 the width ratio is 1080 / 1280 = 0.84375 and the height ratio 2400 / 720 =
    /// 3.3333. A match of 0 takes the first, 1 the second, and 0.5 their geometric mean, the square
    /// root of 2.8125 = 1.67705. Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280, 720, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1080, 2400, 0.84375f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1080, 2400, 3.3333333f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1080, 2400, 1.6770509f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 1080, 2400, 0.84375f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 1080, 2400, 3.3333333f)]
    public void The_canvas_scaler_scales_with_screen_size_from_the_reference_resolution(CanvasScaler.ScreenMatchMode mode, float match, int w, int h, float expected)
    {
        _host.Backend.ScreenWidth = w; _host.Backend.ScreenHeight = h;
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        _host.Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is measured in scaled units: 1080 / 0.84375 gives back the reference width of
        // 1280.
        Assert.Equal(w / expected, canvas.RectTransform.Rect.Width, 2);
    }

    sealed class OrthoCamera : Component, ICanvasCamera
    {
        public bool Orthographic => true;
        public float OrthographicSize => 5;
        // 800 x 600 screen, 10 units high: 60 px per unit, camera at its transform looking along +z.
        public Vector3 WorldToScreenPoint(Vector3 w) { var p = w - Transform.Position; return new Vector3(400 + p.X * 60, 300 + p.Y * 60, p.Z); }
        /// <summary>
        /// The inverse of WorldToScreenPoint, with s.Z as the distance in front of the camera. Both
        /// are fixed to an 800 x 600 screen, matching the host.
        /// </summary>
        public Vector3 ScreenToWorldPoint(Vector3 s) => Transform.Position + new Vector3((s.X - 400) / 60, (s.Y - 300) / 60, s.Z);
    }

    [Fact]
    public void A_camera_canvas_covers_the_view_and_screen_points_map_to_its_local_points()
    {
        var cam = new SceneObject("cam").AddComponent<OrthoCamera>();
        cam.Transform.Position = new Vector3(10, 0, -10);
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        _host.Step();
        var rt = canvas.RectTransform;
        // The plane lies 5 in front of the camera along z, -10 + 5 = -5, and is centred on the
        // camera's x of 10.
        Assert.Equal(new Vector3(10, 0, -5), rt.Position);
        // At 60 pixels per world unit, this scale makes one canvas unit one pixel.
        Assert.Equal(1 / 60f, rt.LocalScale.X, 5);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(700, 450), cam, out var local));
        // Local points count from the centre of the canvas: 700 - 400 = 300 and 450 - 300 = 150.
        Assert.Equal(300, local.X, 2);
        Assert.Equal(150, local.Y, 2);
        // One pixel either side of the right edge at x 800 shows that the canvas covers exactly
        // the view.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(799, 1), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(801, 1), cam));
    }
}
