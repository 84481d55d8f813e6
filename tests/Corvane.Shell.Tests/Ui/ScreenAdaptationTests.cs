/*
 * Checks how components fit rectangles, a background, a battle root and cameras to a tall phone
 * screen. The constructor resizes the headless screen that UiScreen has already built and steps
 * one frame, so the canvas has its new size before a test adds anything. Tests of the fitting
 * components then add a component, step a frame to let it work, and read the changed anchors,
 * scale or size. The battle and camera tests instead publish objects as Lua globals and call the
 * component's methods from a script. The simulated safe area is static state, which disposing the
 * screen resets.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Ui;

/// <summary>A 1080 x 2400 portrait phone screen.</summary>
public sealed class ScreenAdaptationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the objects or
    /// globals of another.
    /// </summary>
    readonly UiScreen s = new();

    public ScreenAdaptationTests()
    {
        // UiScreen starts at 800 x 600. Both sides have to be set before the step, which lays the
        // canvas out again.
        s.Shell.Host.Backend.ScreenWidth = 1080;
        s.Shell.Host.Backend.ScreenHeight = 2400;
        s.Step();
    }

    public void Dispose() => s.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void The_safe_area_fit_drops_the_top_anchor_to_the_safe_share_of_the_height(float safeBottom)
    {
        // Both cases leave 2310 of 2400 pixels, and 2310 / 2400 = 0.9625. With the inset at the
        // bottom the safe area reaches the top of the screen, yet the anchor is the same: only the
        // height counts, not the position.
        Screen.SimulatedSafeArea = new Rect(0, safeBottom, 1080, 2310);
        var panel = s.Add<Image>("panel", 0, 0, 100, 100);
        // Values other than zero, so that the last check can tell an untouched lower anchor from a
        // reset one.
        panel.RectTransform.AnchorMin = new Vector2(0.1f, 0.2f);
        panel.SceneObject.AddComponent<SafeAreaAuto>();
        s.Step();
        Assert.Equal(new Vector2(1, 0.9625f), panel.RectTransform.AnchorMax);
        Assert.Equal(new Vector2(0.1f, 0.2f), panel.RectTransform.AnchorMin);
    }

    [Fact]
    public void The_safe_area_fit_takes_the_rectangle_it_is_given()
    {
        Screen.SimulatedSafeArea = new Rect(0, 0, 1080, 2310);
        var own = s.Add<Image>("own", 0, 0, 100, 100);
        var other = s.Add<Image>("other", 0, 0, 100, 100);
        // rectRoot is set before the first step, so the component already has it when it first
        // runs. The rectangle of its own object then stays as it was.
        own.SceneObject.AddComponent<SafeAreaAuto>().rectRoot = other.RectTransform;
        s.Step();
        Assert.Equal(0.9625f, other.RectTransform.AnchorMax.Y);
        Assert.Equal(Vector2.Zero, own.RectTransform.AnchorMax);
    }

    [Fact]
    public void A_background_scales_uniformly_until_it_covers_the_canvas()
    {
        // Covering 1080 x 2400 takes the larger of 1080 / 1920 = 0.5625 and 2400 / 1080 = 2.2222.
        // The smaller ratio would leave the height uncovered.
        var bg = s.Add<Image>("bg", 0, 0, 1920, 1080);
        bg.SceneObject.AddComponent<BgAdaptive>();
        s.Step();
        Assert.Equal(new Vector2(1080, 2400), s.Canvas.RectTransform.SizeDelta);
        var scale = bg.RectTransform.LocalScale;
        Assert.Equal(2.2222f, scale.X, 4);
        // The one-argument constructor fills all three components, so z must carry the same scale
        // as x and y.
        Assert.Equal(new Vector3(scale.X), scale);
    }

    /// <summary>
    /// The 16200 is 15 x 1080, so an inset costs 15 units of height at full width. In the last case
    /// the divisor is the safe width: 2575800 / 1000 = 2575.8, while the root itself stays 1080
    /// wide.
    /// </summary>
    [Theory]
    [InlineData(1080f, 2400f, 2400f)]                    // no inset: 2400 x 1080 / 1080
    [InlineData(1080f, 2310f, 2385f)]                    // any inset: (2400 x 1080 - 16200) / 1080
    [InlineData(1000f, 2310f, (2400 * 1080 - 16200) / 1000f)]
    public void The_battle_root_is_1080_wide_and_as_high_as_the_screen_shape_asks(float safeWidth, float safeHeight, float height)
    {
        Screen.SimulatedSafeArea = new Rect(0, 0, safeWidth, safeHeight);
        var root = s.Add<RectTransform>("battle", 0, 0, 10, 10);
        s.Set("battle", root.SceneObject.AddComponent<BattleUIAuto>());
        s.Step();
        // 10.8 / 1080 = 0.01, the scale expected on x and y; z stays 1.
        s.Run("battle:SetSize(10.8)");
        Assert.Equal(new Vector3(0.01f, 0.01f, 1), root.LocalScale);
        Assert.Equal(new Vector2(1080, height), root.Rect.Size);
    }

    [Fact]
    public void The_battle_canvas_draws_through_the_camera_it_is_given()
    {
        var canvas = new SceneObject("battle canvas").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var camera = new SceneObject("battle camera").AddComponent<Camera>();
        s.Set("auto", canvas.SceneObject.AddComponent<BattleUIAuto>());
        s.Set("canvas", canvas);
        s.Set("camera", camera);
        s.Run("auto.canvas = canvas; auto:SetWorldCamera(camera)");
        // The canvas holds its camera inside a CameraCanvasView, so the view is unwrapped before
        // the cameras are compared by identity.
        Assert.Same(camera, Assert.IsType<CameraCanvasView>(canvas.WorldCamera).Camera);
        Assert.Equal(true, s.Eval("auto.canvas == canvas"));
    }

    /// <summary>
    /// The scene load test looks this object up by its name, so the name has to stay in step with
    /// that lookup.
    /// </summary>
    Camera MainCamera()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.SceneObject.AddComponent<DontDestroyMainCamera>();
        return camera;
    }

    [Fact]
    public void A_short_side_of_20_gives_orthographic_size_10_and_a_view_9_wide()
    {
        var main = MainCamera();
        var battle = new SceneObject("battle").AddComponent<Camera>();
        var child = new SceneObject("child").AddComponent<Camera>();
        child.Transform.SetParent(battle.Transform, false);
        var hidden = new SceneObject("hidden").AddComponent<Camera>();
        hidden.Transform.SetParent(battle.Transform, false);
        // Only the active flag sets this child apart from the other one, so it alone explains the
        // different result.
        hidden.SceneObject.SetActive(false);
        s.Set("main", main.SceneObject.GetComponent<DontDestroyMainCamera>());
        s.Set("battle", battle);
        Assert.Equal(0.0, s.Eval("main:GetOrthographicSize()"));

        // Half of 20 is the orthographic size 10. The view is then 2 x 10 = 20 high and 20 x 1080
        // / 2400 = 9 wide, which is what GetOrthographicSize returns. The 123 plays no part in
        // these figures.
        s.Run("main:SetOrthographicSize(battle, 123, 20)");
        Assert.Equal(9.0, (double)s.Eval("main:GetOrthographicSize()")!, 5);
        Assert.Equal((10f, 10f, 10f), (main.OrthographicSize, battle.OrthographicSize, child.OrthographicSize));
        Assert.Equal(5f, hidden.OrthographicSize); // inactive descendants keep theirs
    }

    [Fact]
    public void The_main_camera_survives_scene_loads_and_adopts_the_next_scene_camera()
    {
        var main = MainCamera();
        s.Set("main", main.SceneObject.GetComponent<DontDestroyMainCamera>());
        // The scene camera's size, position and rotation are distinctive values, so the later
        // checks show that they were copied to the main camera. The template must be added before
        // LoadScene can find it by name.
        s.Shell.World.Scenes.AddTemplate(SceneTemplate.Parse("""
            { "name": "battle", "objects": [
                { "name": "SceneCamera", "transform": { "position": [3, 4, -10], "rotation": [30, 0, 0] },
                  "components": [ { "type": "Corvane.Engine.Render.Camera", "fields": { "Orthographic": true, "OrthographicSize": 7 } } ] },
                { "name": "BattleCanvas", "components": [ { "type": "Corvane.Engine.Ui.Canvas", "fields": { "RenderMode": "ScreenSpaceCamera" } } ] } ] }
            """));
        s.Shell.World.Scenes.LoadScene("battle");
        s.Step();
        Assert.False(main.IsDestroyed);
        Assert.Same(main, SceneObject.Find("Main Camera")!.GetComponent<Camera>());

        s.Run("""
            main:SetCamera(SceneObject.Find('SceneCamera'))
            main:SetCanvas(SceneObject.Find('BattleCanvas'))
            """);
        var sceneCamera = SceneObject.Find("SceneCamera")!.Transform;
        Assert.Equal(7f, main.OrthographicSize);
        Assert.Equal(sceneCamera.Position, main.Transform.Position);
        Assert.Equal(sceneCamera.Rotation, main.Transform.Rotation);
        var canvas = SceneObject.Find("BattleCanvas")!.GetComponent<Canvas>()!;
        Assert.Same(main, Assert.IsType<CameraCanvasView>(canvas.WorldCamera).Camera);
    }
}
