/*
 * Checks that drawing a settled 3D scene in a real window allocates no managed memory on the
 * calling thread. The test builds a scene with two cameras, one of which fills a texture that a
 * plane in the scene shows, warms it up, then measures ten frames. The record of the last frame is
 * checked as well, because a frame that drew nothing could also allocate nothing.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Tests.Render;

namespace Corvane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SceneAllocationWindowTests
{
    [WindowFact]
    public void Steady_scene_frames_draw_in_the_window_without_allocating()
    {
        RenderPipeline.Reset();
        SceneLighting.Reset();
        using var host = new WindowHost(320, 240);

        var main = RenderFixtures.AddCamera("Main Camera", new Vector3(0, 4, -10));
        main.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(20, 0, 0));
        main.ClearFlags = CameraClearFlags.SolidColor;
        var side = RenderFixtures.AddCamera("side", new Vector3(0, 4, 14), depth: -1);
        side.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(20, 180, 0));
        side.TargetTexture = new RenderTexture(64, 64);
        new SceneObject(Light.MainLightObjectName).AddComponent<Light>().Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(60, 0, 0));

        var cube = MeshPrimitives.Cube();
        var lit = new Material(Shader.Find(Shader.LitName)!) { Color = new Color(0.8f, 0.1f, 0.1f) };
        var glass = new Material(Shader.Find(Shader.TransparentName)!) { Color = new Color(0.2f, 0.4f, 0.9f, 0.5f) };
        // A screen showing the side camera's texture: a sampler fed by a render texture.
        var screen = new Material(Shader.Find(Shader.UnlitName)!);
        screen.SetTexture("_MainTex", side.TargetTexture);
        // Lays out six columns by six rows: i = 7 gives x -2.5 and z 1.5. Every third cube is
        // glass, which makes 12 transparent and 24 lit.
        for (int i = 0; i < 36; i++)
            RenderFixtures.AddRenderer("unit" + i, cube, i % 3 == 0 ? glass : lit, new Vector3(i % 6 * 1.5f - 4, 0.5f, i / 6 * 1.5f));
        RenderFixtures.AddRenderer("screen", MeshPrimitives.Plane(4), screen, new Vector3(0, 0, -3));

        // One-time set-up may allocate, so these frames run before the counter is first read.
        host.StepFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var rendered = RenderPipeline.LastFrame!.Rendered;
        // Depth -1 puts the side camera first, so its texture is filled before the main camera
        // draws.
        Assert.Equal(new[] { "side", "Main Camera" }, rendered.Select(r => r.Camera.Name));
        Assert.True(rendered[1].DrawCount > 30, $"{rendered[1].DrawCount} draws");
    }
}
