/*
 * Guards against garbage in the render loop: after a warm-up, whole frames and single draw
 * collections must allocate zero bytes. Each test builds a scene, runs the code first so that
 * lists and caches reach their size, and then compares the thread's allocation counter before and
 * after repeated runs. Checks that allocate themselves, such as LINQ and string work, come only
 * after the counter has been read. The tests also confirm that the work was really done and in the
 * right order.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

public sealed class SteadyFrameAllocationTests : IDisposable
{
    readonly HeadlessHost _host = new(320, 180);
    int _announced, _ended;

    public SteadyFrameAllocationTests() => RenderPipeline.Reset();

    public void Dispose() { _host.Dispose(); RenderPipeline.Reset(); }

    /// <summary>
    /// Named handlers that only count, because collecting names in a list could allocate inside the
    /// measured frames.
    /// </summary>
    void OnBegin(RenderContext context, Camera camera) => _announced++;
    void OnEnd(RenderContext context, Camera camera) => _ended++;

    [Fact]
    public void Steady_headless_frames_of_several_cameras_allocate_nothing()
    {
        var cube = MeshPrimitives.Cube();
        var opaque = new Material(Shader.Find(Shader.UnlitName)!) { Color = new Color(0.8f, 0.3f, 0.2f) };
        var glass = new Material(Shader.Find(Shader.TransparentName)!) { Color = new Color(0.2f, 0.4f, 0.9f, 0.5f) };
        for (int i = 0; i < 48; i++)
        {
            // A grid of 8 columns and 6 rows: x runs from -6 to 4.5, y from -3 to 3 and z from 12
            // to 16. Unit 10, for example, is at (-3, -1.8, 12).
            var r = RenderFixtures.AddRenderer("unit" + i, cube, i % 3 == 0 ? glass : opaque, new Vector3(i % 8 * 1.5f - 6, i / 8 * 1.2f - 3, 12 + i % 5));
            // Some draw a second pass, some are behind every camera.
            if (i % 7 == 0) r.SharedMaterials = [opaque, glass];
            if (i % 11 == 0) r.Transform.Position = new Vector3(0, 0, -40);
        }

        var main = RenderFixtures.AddCamera("main", Vector3.Zero);
        var overlay = RenderFixtures.AddCamera("overlay", Vector3.Zero, depth: 5);
        overlay.SceneObject.AddComponent<CameraRenderSettings>().RenderType = CameraRenderType.Overlay;
        overlay.ClearFlags = CameraClearFlags.Depth;
        main.SceneObject.AddComponent<CameraRenderSettings>().CameraStack.Add(overlay);
        var side = RenderFixtures.AddCamera("side", new Vector3(0, 0, 30), depth: -1);
        // Half a turn makes the camera at z = 30 look back along -Z at the units.
        side.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        side.TargetTexture = new RenderTexture(64, 64);
        var top = RenderFixtures.AddCamera("top", new Vector3(0, 20, 12), depth: 2);
        // A quarter turn about X points the view straight down, from y = 20 onto the grid.
        top.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        top.Orthographic = true;
        top.Viewport = new Corvane.Engine.Ui.Rect(0.7f, 0.7f, 0.3f, 0.3f);
        RenderPipeline.BeginCameraRendering += OnBegin;
        RenderPipeline.EndCameraRendering += OnEnd;

        for (int i = 0; i < 5; i++) _host.Step();
        // The counter covers the current thread only, so allocations on other threads would not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) _host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var rendered = RenderPipeline.LastFrame!.Rendered;
        // Depths -1, 0 and 2 order the base cameras; the overlay comes right after main because of
        // its stack, not because of its depth of 5.
        Assert.Equal(new[] { "side", "main", "overlay", "top" }, rendered.Select(r => r.Camera.Name));
        Assert.All(rendered, r => Assert.True(r.DrawCount > 0, $"{r.Camera.Name} drew nothing"));
        // The 5 warm-up and 10 measured frames, with four cameras each.
        Assert.Equal(15 * 4, _announced);
        Assert.Equal(15 * 4, _ended);
    }

    [Fact]
    public void Collecting_draws_into_a_warm_list_allocates_nothing_and_keeps_the_order()
    {
        var cube = MeshPrimitives.Cube();
        var opaque = new Material(Shader.Find(Shader.UnlitName)!);
        var glass = new Material(Shader.Find(Shader.TransparentName)!);
        for (int i = 0; i < 30; i++)
            RenderFixtures.AddRenderer("r" + i, cube, i % 2 == 0 ? glass : opaque, new Vector3(i % 3 - 1, 0, 5 + i % 4));
        var camera = RenderFixtures.AddCamera("cam", Vector3.Zero);
        var items = new List<DrawItem>();
        // The first call lets the list grow, so the later ones can reuse its capacity.
        RenderPipeline.CollectDraws(camera, items);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderPipeline.CollectDraws(camera, items);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Still 30 after eleven calls, so each call replaces the list's content instead of adding
        // to it.
        Assert.Equal(30, items.Count);
        // Opaque front to back, then transparent back to front; equal distances in enabling order.
        for (int i = 1; i < items.Count; i++)
        {
            var (a, b) = (items[i - 1], items[i]);
            Assert.True(a.Queue <= b.Queue);
            if (a.Queue != b.Queue) continue;
            // The operands are swapped for transparent draws, so a result of zero or less means a
            // correct order in both cases. Distances 8 then 5 give 5.CompareTo(8), which is
            // negative.
            int byDistance = a.Queue >= RenderPipeline.TransparentQueueStart ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
            Assert.True(byDistance <= 0);
            // Dropping the leading "r" leaves the creation number, so at equal distance r4 must
            // come before r8.
            if (byDistance == 0)
                Assert.True(int.Parse(a.Renderer.SceneObject.Name[1..]) < int.Parse(b.Renderer.SceneObject.Name[1..]));
        }
    }
}
