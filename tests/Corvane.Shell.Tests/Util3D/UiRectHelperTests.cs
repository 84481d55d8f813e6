using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Util3D;

/// <summary>
/// The UI-rectangle helpers of the utilities on a 1280 x 720 headless screen. The overlay canvas
/// covers the screen with its centre at (640, 360); the figures are worked out by hand from that.
/// </summary>
public sealed class UiRectHelperTests : IDisposable
{
    readonly ShellFixture _shell = new();
    public void Dispose() { UiInput.Reset(); _shell.Dispose(); }

    Canvas OverlayCanvas(float scaleFactor = 1)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.ScaleFactor = scaleFactor;
        _shell.Host.Step(); // the canvas is fitted to the screen as the frame draws
        return canvas;
    }

    static RectTransform Rect(string name, Transform? parent, Vector2 position, Vector2 size, Vector2? pivot = null, float scale = 1)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        rt.LocalScale = new Vector3(scale, scale, 1);
        return rt;
    }

    /// <summary>An orthographic camera at (0, 0, -10) looking along +z, 5 units half height: 72 pixels per unit.</summary>
    static Camera UiCamera()
    {
        var o = new SceneObject("ui camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        return cam;
    }

    static void Close(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // A 200 x 100 panel 100 right and 50 up of the canvas centre: its pivot at screen (740, 410).
    [Theory]
    [InlineData(740f, 410f, 1f, 0f, 0f)]
    [InlineData(640f, 360f, 1f, -100f, -50f)]
    [InlineData(840f, 460f, 1f, 100f, 50f)]
    [InlineData(1000f, 100f, 1f, 260f, -310f)]
    // Scaled twice: screen offsets halve in its own units.
    [InlineData(840f, 460f, 2f, 50f, 25f)]
    [InlineData(700f, 390f, 2f, -20f, -10f)]
    public void ScreenToUIPoint_on_an_overlay_canvas_measures_from_the_pivot(float sx, float sy, float scale, float lx, float ly)
    {
        var canvas = OverlayCanvas();
        var panel = Rect("panel", canvas.Transform, new Vector2(100, 50), new Vector2(200, 100), scale: scale);
        Close(new Vector2(lx, ly), Util.ScreenToUIPoint(panel, new Vector2(sx, sy), null));
    }

    // A rectangle in world space at (1, -1, 0), seen by the orthographic camera: 72 pixels per unit from the screen centre.
    [Theory]
    [InlineData(712f, 288f, 0f, 0f)]
    [InlineData(784f, 324f, 1f, 0.5f)]
    [InlineData(640f, 360f, -1f, 1f)]
    public void ScreenToUIPoint_through_a_camera_follows_its_rays(float sx, float sy, float lx, float ly)
    {
        var cam = UiCamera();
        var rect = Rect("world rect", null, Vector2.Zero, new Vector2(2, 2));
        rect.Position = new Vector3(1, -1, 0);
        Close(new Vector2(lx, ly), Util.ScreenToUIPoint(rect, new Vector2(sx, sy), cam));
    }

    [Fact]
    public void ScreenToUIPoint_is_zero_when_the_ray_runs_along_the_rectangle()
    {
        var cam = UiCamera();
        var rect = Rect("edge on", null, Vector2.Zero, new Vector2(2, 2));
        rect.Position = new Vector3(1, -1, 0);
        rect.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0)); // its plane now holds the camera's view direction
        Assert.Equal(Vector2.Zero, Util.ScreenToUIPoint(rect, new Vector2(784, 324), cam));
    }

    // The same panel spans screen x 640..840 and y 360..460; edges count as inside.
    [Theory]
    [InlineData(740f, 410f, true)]
    [InlineData(640f, 360f, true)]
    [InlineData(840f, 460f, true)]
    [InlineData(639f, 410f, false)]
    [InlineData(740f, 461f, false)]
    [InlineData(100f, 100f, false)]
    public void RectangleContainsScreenPoint_without_a_camera(float sx, float sy, bool inside)
    {
        var canvas = OverlayCanvas();
        var panel = Rect("panel", canvas.Transform, new Vector2(100, 50), new Vector2(200, 100));
        Assert.Equal(inside, Util.RectangleContainsScreenPoint(panel, new Vector2(sx, sy), null));
    }

    // The 2 x 2 world rectangle at (1, -1) covers screen x 640..784 and y 216..360 through the camera.
    [Theory]
    [InlineData(712f, 288f, true)]
    [InlineData(645f, 220f, true)]
    [InlineData(635f, 288f, false)]
    [InlineData(712f, 365f, false)]
    public void RectangleContainsScreenPoint_through_a_camera(float sx, float sy, bool inside)
    {
        var cam = UiCamera();
        var rect = Rect("world rect", null, Vector2.Zero, new Vector2(2, 2));
        rect.Position = new Vector3(1, -1, 0);
        Assert.Equal(inside, Util.RectangleContainsScreenPoint(rect, new Vector2(sx, sy), cam));
    }

    public static TheoryData<Vector2, float, Vector3[]> CornerCases => new()
    {
        // Centred pivot: 100 either side of x 740, 50 either side of y 410.
        { new Vector2(0.5f, 0.5f), 1f, [new(640, 360, 0), new(640, 460, 0), new(840, 460, 0), new(840, 360, 0)] },
        // Pivot at the bottom-left corner, scaled twice: the rectangle grows up and right of (740, 410).
        { new Vector2(0, 0), 2f, [new(740, 410, 0), new(740, 610, 0), new(1140, 610, 0), new(1140, 410, 0)] },
        // Pivot at the top-right corner.
        { new Vector2(1, 1), 1f, [new(540, 310, 0), new(540, 410, 0), new(740, 410, 0), new(740, 310, 0)] },
    };

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void GetWorldCorners_go_bottom_left_top_left_top_right_bottom_right(Vector2 pivot, float scale, Vector3[] expected)
    {
        var canvas = OverlayCanvas();
        var panel = Rect("panel", canvas.Transform, new Vector2(100, 50), new Vector2(200, 100), pivot, scale);
        var corners = Util.GetWorldCorners(panel);
        Assert.Equal(4, corners.Length);
        for (int i = 0; i < 4; i++) Close(expected[i], corners[i]);
    }

    // Anchors min and max, size delta, and the size read back (inside the 1280 x 720 canvas).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, -20f, -40f, 1260f, 680f)]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 10f, 30f, 650f, 30f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 640f, 360f)]
    public void GetUIRectSize_is_the_rectangle_size_after_anchoring(float minX, float minY, float maxX, float maxY, float dx, float dy, float w, float h)
    {
        var canvas = OverlayCanvas();
        var o = new SceneObject("sized");
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.SizeDelta = new Vector2(dx, dy);
        Assert.Equal([w, h], Util.GetUIRectSize(o));
    }

    [Fact]
    public void GetUIRectSize_of_an_object_without_a_UI_rectangle_is_zero()
    {
        Assert.Equal([0f, 0f], Util.GetUIRectSize(new SceneObject("plain")));
        Assert.Throws<ArgumentNullException>(() => Util.GetUIRectSize(null!));
    }

    // The pointer measured from the canvas centre, less half the canvas height; a scale factor of 2 halves the canvas.
    [Theory]
    [InlineData(900f, 600f, 1f, 260f, -120f)]
    [InlineData(640f, 360f, 1f, 0f, -360f)]
    [InlineData(0f, 720f, 1f, -640f, 0f)]
    [InlineData(900f, 600f, 2f, 130f, -60f)]
    public void SetUIFollowMousePos_puts_the_object_under_the_pointer(float px, float py, float scaleFactor, float ax, float ay)
    {
        var canvas = OverlayCanvas(scaleFactor);
        var tip = Rect("tip", canvas.Transform, new Vector2(5, 5), new Vector2(40, 20));
        tip.AnchorMin = tip.AnchorMax = new Vector2(0.5f, 1f); // hung from the top edge
        UiInput.MoveTo(new Vector2(px, py));
        _shell.Host.Step();
        Assert.Equal(new Vector2(px, py), UiInput.PointerPosition);

        Util.SetUIFollowMousePos(tip.SceneObject, canvas.SceneObject);

        Close(new Vector2(ax, ay), tip.AnchoredPosition);
        // Hung from the top edge, its pivot then sits right under the pointer.
        Close(new Vector2(px, py), new Vector2(tip.Position.X, tip.Position.Y));
    }

    [Fact]
    public void SetUIFollowMousePos_needs_a_canvas_and_UI_rectangles()
    {
        var canvas = OverlayCanvas();
        var tip = Rect("tip", canvas.Transform, Vector2.Zero, new Vector2(40, 20));
        var bare = Rect("no canvas here", null, Vector2.Zero, new Vector2(40, 20));
        Assert.Throws<InvalidOperationException>(() => Util.SetUIFollowMousePos(tip.SceneObject, bare.SceneObject));
        Assert.Throws<InvalidOperationException>(() => Util.SetUIFollowMousePos(new SceneObject("plain"), canvas.SceneObject));
    }

    // World camera: perspective at (0, 0, -10), 90 degrees high, so x on screen = 640 + 640·x/(depth·16/9), y = 360 + 360·y/depth.
    // UI camera: orthographic at (100, 0, -5), 3.6 units half height: 100 pixels per unit. The UI's parent sits at (100, 0, 4) scaled by 0.01.
    [Theory]
    [InlineData(2f, 1f, 0f, 20f, 72f, 56f, 100.72f, 0.56f, 4f)]
    [InlineData(-4f, -2f, 10f, -5f, -72f, -41f, 99.28f, -0.41f, 4f)]
    [InlineData(0f, 0f, 30f, 0f, 0f, 0f, 100f, 0f, 4f)]
    public void SetUIFollowWorldPoint_places_the_UI_over_the_world_object(float wx, float wy, float wz, float offset,
        float lx, float ly, float ux, float uy, float uz)
    {
        var worldCam = new SceneObject("world camera").AddComponent<Camera>();
        worldCam.Transform.Position = new Vector3(0, 0, -10);
        worldCam.FieldOfView = 90;
        var uiCam = new SceneObject("ui camera").AddComponent<Camera>();
        uiCam.Transform.Position = new Vector3(100, 0, -5);
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = 3.6f;
        var unit = new SceneObject("unit");
        unit.Transform.Position = new Vector3(wx, wy, wz);
        var layer = new SceneObject("hud layer");
        layer.Transform.Position = new Vector3(100, 0, 4);
        layer.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var bar = new SceneObject("health bar");
        bar.Transform.SetParent(layer.Transform, false);
        bar.Transform.LocalPosition = new Vector3(7, 7, 7);

        Util.SetUIFollowWorldPoint(worldCam, uiCam, unit, bar, offset);

        Close(new Vector3(lx, ly, 0), bar.Transform.LocalPosition, 0.02f);
        Close(new Vector3(ux, uy, uz), bar.Transform.Position, 2e-4f);
    }

    [Fact]
    public void SetUIFollowWorldPoint_tolerates_no_UI_object()
    {
        var worldCam = new SceneObject("world camera").AddComponent<Camera>();
        var uiCam = new SceneObject("ui camera").AddComponent<Camera>();
        var unit = new SceneObject("unit");
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        Util.SetUIFollowWorldPoint(worldCam, uiCam, unit, null, 3);
        Util.SetUIFollowWorldPoint(worldCam, uiCam, unit, gone, 3);
        Assert.Throws<ArgumentNullException>(() => Util.SetUIFollowWorldPoint(worldCam, uiCam, null!, null, 3));
    }
}
