/*
 * Checks the planar water reflection: the mirror matrix, the mirror camera's pose and clip plane,
 * the texture scale, the water bounds and the cameras drawn in a frame. Some tests call the
 * component's methods directly; others build a scene, step the host and read what the last frame
 * rendered. Results come partly from the mirror camera and partly from static members of
 * WaterPlanarReflection, which its instances share. Water must be added and RecalculateBounds
 * called before a perspective update, because the mirror plane is taken from those bounds.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Shell.Tests.Util3D;
using Zantor.Env.Water;

namespace Corvane.Shell.Tests.Render;

public sealed class WaterReflectionTests : RenderTest
{
    /// <summary>
    /// The terms describe a mirror only for a normal of unit length: 0.6² + 0.8² = 1. With d = -2
    /// the plane lies 2 units from the origin along the normal, and the first row works out as
    /// 0.28, -0.96, 0, 2.4.
    /// </summary>
    [Fact]
    public void The_reflection_matrix_holds_the_sixteen_mirror_terms()
    {
        var plane = new Vector4(0.6f, 0.8f, 0f, -2f);
        var m = new Matrix4x4();
        WaterPlanarReflection.CalculateReflectionMatrix(ref m, plane);
        float a = 0.6f, b = 0.8f, c = 0f, d = -2f;
        // Rows of the mirror as it acts on column vectors; the engine keeps the transpose.
        float[,] expected =
        {
            { 1 - 2 * a * a, -2 * a * b, -2 * a * c, -2 * a * d },
            { -2 * b * a, 1 - 2 * b * b, -2 * b * c, -2 * b * d },
            { -2 * c * a, -2 * c * b, 1 - 2 * c * c, -2 * c * d },
            { 0, 0, 0, 1 },
        };
        // System.Numerics transforms row vectors, so m carries its translation in the fourth row;
        // transposing moves it to the last column, where the table has it.
        var t = Matrix4x4.Transpose(m);
        for (int r = 0; r < 4; r++)
            for (int k = 0; k < 4; k++)
                Assert.Equal(expected[r, k], t[r, k], 5);

        // A point 1 unit in front of the plane lands 1 unit behind it.
        var p = new Vector3(0.6f, 0.8f, 0) * 3f;
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0.8f, 0), Vector3.Transform(p, m)) < 1e-5f);
    }

    /// <summary>
    /// The water lies at height 1 and the default offset adds 0.05, so the plane is y = 1.05,
    /// stored with w = -1.05. A camera at height 5 is mirrored to 2 * 1.05 - 5 = -2.9. The clip
    /// plane leaves the offset out and cuts at height 1.
    /// </summary>
    [Fact]
    public void Default_offset_mirrors_0_05_above_the_water_centre_and_clips_at_the_centre()
    {
        var cam = RenderScene.MainCamera(new Vector3(0, 5, -10), new Vector3(30, 0, 0));
        var reflection = cam.SceneObject.AddComponent<WaterPlanarReflection>();
        reflection.waterObjects.Add(RenderScene.Water(20, 1f, Color.White));
        reflection.RecalculateBounds();
        var mirror = reflection.CreateReflectionCamera(cam);

        // Two updates must give the same pose as one. If the second started from the mirror's own
        // pose instead of from cam, it would reflect -2.9 back to 5.
        for (int frame = 0; frame < 2; frame++) reflection.UpdatePerspective(cam, mirror);

        Assert.Equal(new Vector4(0, 1, 0, -1.05f), WaterPlanarReflection.reflectionPlane);
        Assert.Equal(2 * 1.05f - 5f, mirror.Transform.Position.Y, 4);
        // The clip plane, in the reflection's view space, cuts the world at the bounds centre height.
        float Side(float y) => Vector4.Dot(WaterPlanarReflection.clipPlane, new Vector4(Vector3.Transform(new Vector3(2, y, 3), mirror.WorldToCameraMatrix), 1));
        // The sign tells the side: zero on the plane, positive kept, negative clipped. The x and z
        // of the probe are free choices, since the water is level and only y carries the point
        // across.
        Assert.Equal(0f, Side(1f), 4);
        Assert.True(Side(1.5f) > 0 && Side(3f) > 0, "above the water is kept");
        Assert.True(Side(0.5f) < 0, "below the water is clipped");
        Assert.Equal(WaterPlanarReflection.viewMatrix, mirror.WorldToCameraMatrix);
        Assert.Equal(WaterPlanarReflection.projectionMatrix, mirror.ProjectionMatrix);
        Assert.True(mirror.LayerCullSpherical);
    }

    /// <summary>
    /// The expected values are renderScale times the pipeline's scale, clamped after the product:
    /// 0.75 * 0.5 = 0.375 passes through, 0.75 * 2 = 1.5 drops to 1, and 0.01 rises to 1/16 =
    /// 0.0625.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 1f, 0.75f)]
    [InlineData(0.01f, 1f, 0.0625f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.75f, 0.5f, 0.375f)]
    [InlineData(0.75f, 2f, 1f)]
    public void Render_scale_is_clamped_between_a_sixteenth_and_one(float renderScale, float pipelineScale, float expected)
    {
        RenderPipeline.Settings = new RenderPipelineSettings { RenderScale = pipelineScale };
        var reflection = new SceneObject("cam").AddComponent<WaterPlanarReflection>();
        reflection.renderScale = renderScale;
        Assert.Equal(expected, reflection.GetRenderScale(), 5);
    }

    /// <summary>
    /// Builds a water object whose mesh is one collapsed triangle with two corners at from, so its
    /// bounds depend on from and to alone and shrink to a point when these are equal. OnValidate is
    /// called by hand, once the filter and renderer are attached.
    /// </summary>
    static WaterObject Strip(string name, Vector3 from, Vector3 to)
    {
        var o = new SceneObject(name);
        var mesh = new Mesh(name) { Vertices = [from, to, from] };
        mesh.Triangles = [0, 1, 2];
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = RenderScene.Colour(Shader.WaterName, Color.White);
        var w = o.AddComponent<WaterObject>();
        w.OnValidate();
        return w;
    }

    /// <summary>
    /// Corners are compared as whole vectors and not merged axis by axis, so adding a surface can
    /// shrink the box on one axis. Without surfaces the result is a zero box at the origin.
    /// </summary>
    [Fact]
    public void Bounds_of_several_surfaces_take_whole_corners()
    {
        var reflection = new SceneObject("cam").AddComponent<WaterPlanarReflection>();
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), reflection.CalculateBounds());

        var a = Strip("a", Vector3.Zero, new Vector3(10, 0, 0));
        reflection.waterObjects.Add(a);
        Assert.Equal(Bounds.MinMax(Vector3.Zero, new Vector3(10, 0, 0)), reflection.CalculateBounds());

        reflection.waterObjects.Add(Strip("b", Vector3.Zero, new Vector3(0, 0, 10)));
        // (0, 0, 10) exceeds (10, 0, 0) in z, so it replaces it whole: the x extent is lost.
        Assert.Equal(Bounds.MinMax(Vector3.Zero, new Vector3(0, 0, 10)), reflection.CalculateBounds());

        // (-1, 0, 5) is lower than (0, 0, 0) in x, so it replaces the minimum whole and lifts its
        // z from 0 to 5. It exceeds (0, 0, 10) on no axis, so the maximum stays.
        reflection.waterObjects.Add(Strip("c", new Vector3(-1, 0, 5), new Vector3(-1, 0, 5)));
        Assert.Equal(Bounds.MinMax(new Vector3(-1, 0, 5), new Vector3(0, 0, 10)), reflection.CalculateBounds());
    }

    [Fact]
    public void A_camera_seeing_the_water_draws_its_mirror_first_into_a_named_reduced_texture()
    {
        RenderPipeline.Settings = new RenderPipelineSettings("Pipeline", new RendererConfiguration("Forward"), new RendererConfiguration("Mirror"));
        var cam = RenderScene.MainCamera(new Vector3(0, 5, -10), new Vector3(30, 0, 0));
        var water = RenderScene.Water(20, 0, Color.White);
        var reflection = cam.SceneObject.AddComponent<WaterPlanarReflection>();
        // The component stays off while its water, bounds and renderer index are set, so it is
        // enabled with complete settings. Index 1 picks the second configuration.
        reflection.Enabled = false;
        reflection.waterObjects.Add(water);
        reflection.RecalculateBounds();
        reflection.rendererIndex = 1;
        reflection.Enabled = true;

        Shell.Host.Step();

        var (source, mirror) = Assert.Single(reflection.reflectionCameras);
        Assert.Same(cam, source);
        Assert.Equal("Main Camera_reflection_left", mirror.SceneObject.Name);
        // The mirror camera is disabled and yet turns up among the rendered cameras below, so it
        // is drawn on request and not as an ordinary scene camera.
        Assert.Equal((-99f, false, CameraKind.Reflection, CameraClearFlags.Depth), (mirror.Depth, mirror.Enabled, mirror.CameraKind, mirror.ClearFlags));
        // ~16 clears bit 4 and leaves the other bits set, which keeps layer 4 out of the
        // reflection.
        Assert.Equal(~16, mirror.CullingMask);
        Assert.Equal(~16, reflection.cullingMask);
        // 960 by 540 is 0.75 of a 1280 by 720 view, the same view that gives 640 by 360 at scale
        // 0.5 in the next test.
        Assert.Equal((960, 540, 0, RenderTextureFormat.DefaultHdr), (mirror.TargetTexture!.Width, mirror.TargetTexture.Height, mirror.TargetTexture.Depth, mirror.TargetTexture.Format));
        Assert.Same(WaterPlanarReflection.currentBuffer, mirror.TargetTexture);
        var settings = mirror.RenderSettings!;
        Assert.Equal((1, true, false, false), (settings.RendererIndex, settings.RequiresDepthTexture, settings.RequiresColorTexture, settings.RenderShadows));

        // Mirroring reverses triangle winding, so the mirror pass needs inverted culling to show
        // front faces. The global flag must be off again afterwards, or later cameras would cull
        // the wrong side.
        var drawn = RenderPipeline.LastFrame!.Rendered;
        Assert.Equal(2, drawn.Count);
        Assert.Same(mirror, drawn[0].Camera);
        Assert.True(drawn[0].InvertedCulling);
        Assert.Same(cam, drawn[1].Camera);
        Assert.False(drawn[1].InvertedCulling);
        Assert.False(RenderPipeline.InvertCulling);

        var block = new MaterialPropertyBlock();
        water.meshRenderer!.GetPropertyBlock(block);
        Assert.Same(mirror.TargetTexture, block.GetTexture("_PlanarReflectionLeft"));
        Assert.Equal(1f, block.GetFloat("_PlanarReflectionsEnabled"));
        Assert.True(WaterPlanarReflection.ReflectionsEnabled);

        // Looking away from the water: no mirror that frame.
        cam.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(-60, 0, 0));
        // A pitch of 30 looked down on the water; -60 looks up past it, which leaves the main
        // camera as the one camera drawn.
        Shell.Host.Step();
        Assert.Single(RenderPipeline.LastFrame!.Rendered);

        // Disabling destroys the mirror at once and tells the water.
        reflection.Enabled = false;
        Assert.True(mirror.IsDestroyed);
        Assert.Empty(reflection.reflectionCameras);
        water.meshRenderer.GetPropertyBlock(block);
        Assert.Equal(0f, block.GetFloat("_PlanarReflectionsEnabled"));
        Assert.False(WaterPlanarReflection.ReflectionsEnabled);
    }

    /// <summary>
    /// The overlay has the base camera's pose and so faces the water too. A count of three shows
    /// that neither it nor the mirror was given a mirror of its own.
    /// </summary>
    [Fact]
    public void Overlay_and_reflection_cameras_get_no_mirror_and_a_new_scale_remakes_the_texture()
    {
        var cam = RenderScene.MainCamera(new Vector3(0, 5, -10), new Vector3(30, 0, 0));
        var overlay = RenderScene.MainCamera(new Vector3(0, 5, -10), new Vector3(30, 0, 0), "Overlay");
        overlay.SceneObject.Tag = SceneObject.Untagged;
        overlay.RenderSettings!.RenderType = CameraRenderType.Overlay;
        cam.RenderSettings!.CameraStack.Add(overlay);
        var reflection = cam.SceneObject.AddComponent<WaterPlanarReflection>();
        reflection.waterObjects.Add(RenderScene.Water(20, 0, Color.White));
        reflection.RecalculateBounds();

        Shell.Host.Step();
        Assert.Equal(3, RenderPipeline.LastFrame!.Rendered.Count); // mirror, base, overlay
        var mirror = reflection.reflectionCameras[cam];
        var first = mirror.TargetTexture!;

        // The mirror camera is kept and its texture replaced on the next frame, so a reference to
        // the earlier TargetTexture goes stale.
        reflection.renderScale = 0.5f;
        Shell.Host.Step();
        Assert.Equal((640, 360), (mirror.TargetTexture!.Width, mirror.TargetTexture.Height));
        Assert.NotSame(first, mirror.TargetTexture);
        Assert.Equal(1, RenderTexture.PooledCount);
    }

    /// <summary>
    /// Slot 0 is Forward, slot 1 is empty and slot 2 is Flat, the default. -1 asks for the default,
    /// a filled slot is returned as it is, and both the empty slot and index 7, past the end, fall
    /// back to 2.
    /// </summary>
    [Fact]
    public void Renderer_indices_are_validated_against_the_pipeline()
    {
        Assert.Equal(0, PipelineUtilities.ValidateRenderer(3));
        Assert.Contains(Shell.Log, m => m.Contains("可编程渲染管线"));

        RenderPipeline.Settings = new RenderPipelineSettings("Pipeline", new RendererConfiguration("Forward"), null, new RendererConfiguration("Flat", RendererKind.Renderer2D)) { DefaultRendererIndex = 2 };
        Assert.Equal(2, PipelineUtilities.ValidateRenderer(-1));
        Assert.Equal(0, PipelineUtilities.ValidateRenderer(0));
        Assert.Equal(2, PipelineUtilities.ValidateRenderer(1));
        Assert.Contains("Renderer at <b>index 1</b> is missing, 返回默认管线. <b>Flat</b>", Shell.Log);
        Assert.Equal(2, PipelineUtilities.ValidateRenderer(7));
        Assert.False(PipelineUtilities.TransparentShadowsEnabled());

        PipelineUtilities.RefreshRendererList();
        // The two lists run in step: the default entry comes first as -1, and the empty slot keeps
        // a blank label so that later positions still match their index.
        Assert.Equal(["Default (Flat)", "0: Forward", "1: ", "2: Flat"], PipelineUtilities.rendererDisplayList);
        Assert.Equal([-1, 0, 1, 2], PipelineUtilities.rendererIndexList);
    }
}
