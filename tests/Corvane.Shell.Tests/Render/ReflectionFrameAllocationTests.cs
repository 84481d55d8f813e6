/*
 * Measures that a settled scene with a water mirror renders without managed allocations, and that
 * both views were really drawn. The scene mixes opaque and transparent cubes above a water plane.
 * A few frames run first so that caches and pools can fill, and only then are the thread's
 * allocated bytes compared across ten more frames.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Shell.Tests.Util3D;
using Zantor.Env.Water;

namespace Corvane.Shell.Tests.Render;

public sealed class ReflectionFrameAllocationTests : RenderTest
{
    [Fact]
    public void Steady_frames_with_the_water_mirror_allocate_nothing()
    {
        RenderPipeline.Settings = new RenderPipelineSettings();
        var cam = RenderScene.MainCamera(new Vector3(0, 12, -20), new Vector3(35, 0, 0));
        var cube = MeshPrimitives.Cube();
        var opaque = RenderScene.Colour(Shader.UnlitName, new Color(0.8f, 0.3f, 0.2f));
        var glass = RenderScene.Colour(Shader.TransparentName, new Color(0.2f, 0.4f, 0.9f, 0.5f));
        // Sixty cubes stand in ten columns and six rows, and every fourth is glass, giving 15
        // transparent and 45 opaque. Number 37 is opaque and lands at x = 7 * 1.5 - 7 = 3.5 and z
        // = 3 * 1.5 - 4 = 0.5.
        for (int i = 0; i < 60; i++)
            RenderScene.Renderer("unit" + i, cube, i % 4 == 0 ? glass : opaque, new Vector3(i % 10 * 1.5f - 7, 0.5f, i / 10 * 1.5f - 4));
        var water = RenderScene.Water(60, -0.2f, Color.White);
        var reflection = cam.SceneObject.AddComponent<WaterPlanarReflection>();
        // The component is off while its water list and bounds are filled in, so it becomes active
        // with its set-up complete.
        reflection.Enabled = false;
        reflection.waterObjects.Add(water);
        reflection.RecalculateBounds();
        reflection.Enabled = true;

        for (int i = 0; i < 5; i++) Shell.Host.Step();
        // This counter covers the current thread, so allocations on other threads are not part of
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Shell.Host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var mirror = Assert.Single(reflection.reflectionCameras).Value;
        var drawn = RenderPipeline.LastFrame!.Rendered;
        Assert.Equal(2, drawn.Count);
        Assert.Same(mirror, drawn[0].Camera);
        // The mirror is drawn before the main camera, which shows its picture on the water.
        // Reflection reverses the winding of triangles, so culling has to be inverted for that
        // view.
        Assert.True(drawn[0].InvertedCulling);
        Assert.Same(cam, drawn[1].Camera);
        // More than 60 draws in the main view means all the cubes and something besides them, so
        // the zero above does not come from an empty frame.
        Assert.True(drawn[0].DrawCount > 0 && drawn[1].DrawCount > 60);
    }
}
