/*
 * Checks the order in which the render pipeline draws cameras and the objects each one sees, and
 * how its settings choose a renderer and a resolution. Tests build cameras and renderers, step the
 * headless host one frame, and then compare two records: the frame's own list of rendered cameras
 * and the names gathered from the begin notification. The pipeline is static, so it is reset both
 * before and after each test.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

public sealed class PipelineTests : IDisposable
{
    readonly HeadlessHost _host = new(200, 100);
    /// <summary>
    /// Camera names in the order their begin notifications arrive. It grows across frames, so a
    /// test that steps twice clears it in between.
    /// </summary>
    readonly List<string> _announced = new();

    public PipelineTests()
    {
        RenderPipeline.Reset();
        RenderPipeline.BeginCameraRendering += (_, c) => _announced.Add(c.Name);
    }

    public void Dispose() { _host.Dispose(); RenderPipeline.Reset(); }

    /// <summary>
    /// Attaches render settings to the camera's own object. Cameras without them, such as B and C
    /// below, are drawn as base cameras.
    /// </summary>
    static CameraRenderSettings Settings(Camera c, CameraRenderType type)
    {
        var s = c.SceneObject.AddComponent<CameraRenderSettings>();
        s.RenderType = type;
        return s;
    }

    /// <summary>
    /// Valid only after a frame has been stepped, since it reads the last frame.
    /// </summary>
    string[] Drawn() => RenderPipeline.LastFrame!.Rendered.Select(r => r.Camera.Name).ToArray();

    [Fact]
    public void Base_cameras_draw_by_depth_each_followed_by_its_overlay_stack()
    {
        var a = RenderFixtures.AddCamera("A", Vector3.Zero, depth: 1);
        var b = RenderFixtures.AddCamera("B", Vector3.Zero, depth: -1);
        var c = RenderFixtures.AddCamera("C", Vector3.Zero, depth: 1);
        var o1 = RenderFixtures.AddCamera("O1", Vector3.Zero, depth: -50);
        var o2 = RenderFixtures.AddCamera("O2", Vector3.Zero, depth: 50);
        var stray = RenderFixtures.AddCamera("stray", Vector3.Zero);
        Settings(o1, CameraRenderType.Overlay);
        Settings(o2, CameraRenderType.Overlay);
        Settings(stray, CameraRenderType.Overlay);
        var stack = Settings(a, CameraRenderType.Base).CameraStack;
        stack.Add(o2);
        stack.Add(o1);
        stack.Add(c); // a base camera in a stack is not drawn as an overlay

        a.TargetTexture = new RenderTexture(50, 50);
        _host.Step();
        // B has the lowest depth. A and C tie at 1 and keep their order of creation. The overlays
        // follow A in stack order, O2 before O1, although their depths are 50 and -50, and the
        // stray overlay is in no stack and so is not drawn.
        Assert.Equal(new[] { "B", "A", "O2", "O1", "C" }, Drawn());
        Assert.Equal(Drawn(), _announced);
        // Overlays draw into their base camera's target.
        Assert.Same(a.TargetTexture, RenderPipeline.LastFrame!.Rendered[2].Target);
        Assert.Null(RenderPipeline.LastFrame!.Rendered[4].Target);

        // The disabled overlay is skipped although it is still in A's stack, and B drops out
        // because its object is inactive.
        o2.Enabled = false;
        b.SceneObject.SetActive(false);
        _announced.Clear();
        _host.Step();
        Assert.Equal(new[] { "A", "O1", "C" }, _announced);
    }

    [Fact]
    public void A_camera_drawn_on_request_inside_the_notification_comes_before_the_announced_one()
    {
        var main = RenderFixtures.AddCamera("Main", Vector3.Zero);
        var mirror = RenderFixtures.AddCamera("Main_mirror", Vector3.Zero);
        // Disabled, so the frame does not draw it by itself; it appears only through the explicit
        // request below.
        mirror.Enabled = false;
        mirror.TargetTexture = RenderTexture.GetTemporary(150, 75);
        bool[]? invertedSeen = null;
        RenderPipeline.BeginCameraRendering += (context, camera) =>
        {
            // Drawing the mirror raises this same notification again, nested in the first. Without
            // the guard, the handler would request the mirror again without end.
            if (camera != main) return;
            RenderPipeline.InvertCulling = true;
            RenderPipeline.RenderSingleCamera(context, mirror);
            // The flag is global and would otherwise still be set when Main itself is drawn.
            RenderPipeline.InvertCulling = false;
            // Taken while Main is announced but not yet drawn, so the mirror is the only entry.
            invertedSeen = context.Rendered.Select(r => r.InvertedCulling).ToArray();
        };
        _host.Step();
        Assert.Equal(new[] { "Main_mirror", "Main" }, Drawn());
        // Announcements run the other way round from drawing, because the request is made inside
        // Main's notification.
        Assert.Equal(new[] { "Main", "Main_mirror" }, _announced);
        Assert.Equal(new[] { true }, invertedSeen);
        Assert.False(RenderPipeline.LastFrame!.Rendered[1].InvertedCulling);
        Assert.Equal(1, mirror.TargetTexture.Version);
        RenderTexture.ResetPool();
    }

    [Fact]
    public void Draws_go_by_queue_opaque_near_first_transparent_far_first()
    {
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        var lit = new Material(Shader.Find(Shader.LitName)!);
        var glass = new Material(Shader.Find(Shader.TransparentName)!);
        var shadow = new Material(Shader.Find(Shader.PlanarShadowName)!);
        var cube = MeshPrimitives.Cube();
        RenderFixtures.AddRenderer("glassNear", cube, glass, new Vector3(0, 0, 4));
        RenderFixtures.AddRenderer("litFar", cube, lit, new Vector3(0, 0, 9));
        RenderFixtures.AddRenderer("glassFar", cube, glass, new Vector3(0, 0, 8));
        RenderFixtures.AddRenderer("litNear", cube, lit, new Vector3(0, 0, 3));
        RenderFixtures.AddRenderer("shadow", cube, shadow, new Vector3(0, 0, 20));
        RenderFixtures.AddRenderer("hidden", cube, lit, new Vector3(0, 0, -3));

        var items = new List<DrawItem>();
        RenderPipeline.CollectDraws(cam, items);
        // The camera looks along +Z. Opaque cubes come at 3 then 9, the shadow's queue puts it
        // between the groups although it is farthest at 20, and glass comes at 8 then 4. The cube
        // at -3 is behind the camera and is left out.
        Assert.Equal(new[] { "litNear", "litFar", "shadow", "glassFar", "glassNear" }, items.Select(i => i.Renderer.Name));
        _host.Step();
        Assert.Equal(5, RenderPipeline.LastFrame!.Rendered[0].DrawCount);
    }

    [Fact]
    public void Pipeline_settings_give_the_renderer_of_each_camera_and_the_render_scale()
    {
        var forward = new RendererConfiguration("Forward");
        var flat = new RendererConfiguration("Flat", RendererKind.Renderer2D);
        RenderPipeline.Settings = new RenderPipelineSettings("pipeline", forward, flat) { RenderScale = 0.5f };
        var cam = RenderFixtures.AddCamera("cam", Vector3.Zero);
        var s = Settings(cam, CameraRenderType.Base);
        Assert.Same(forward, s.Renderer);
        s.RendererIndex = 1;
        Assert.Same(flat, s.Renderer);
        // Only indices 0 and 1 exist; a camera index out of range falls back to the default
        // renderer, whereas an invalid default index throws.
        s.RendererIndex = 7;
        Assert.Same(forward, s.Renderer);
        // Half of the host's 200 x 100 screen.
        Assert.Equal((100, 50), (cam.ScaledPixelWidth, cam.ScaledPixelHeight));
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderPipeline.Settings.DefaultRendererIndex = 2);
    }
}
