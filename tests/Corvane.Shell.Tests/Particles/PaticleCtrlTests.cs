/*
 * Checks how a PaticleCtrl collects the particle systems below it, takes over their rendering and
 * draws them through its canvas renderer. Tests build a small tree with the fixture's Ctrl and
 * Holding helpers and then read the component. Collecting, sorting and switching renderers off
 * show as soon as the tree is built, while sub-meshes, materials and draw items need a Host.Step
 * that bakes. Flags come in pairs for each system, first its particles and then its trail.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Ui;
using Zantor.PSExt;

namespace Corvane.Shell.Tests.Particles;

public sealed class PaticleCtrlTests : UiParticleFixture
{
    [Fact]
    public void More_than_eight_sub_meshes_get_materials_for_the_first_eight_only()
    {
        // Ten different materials keep neighbouring systems from merging, so each gets its own
        // sub-mesh.
        var materials = Enumerable.Range(0, 10).Select(i => NewMaterial("m" + i)).ToArray();
        var ctrl = Ctrl(t => { foreach (var m in materials) Holding(t, m); });
        Host.Step();

        Assert.Equal(10, SubMeshes(ctrl));
        Assert.Equal(Enumerable.Repeat(new[] { true, false }, 10).SelectMany(f => f), Flags(ctrl));
        // The mesh still holds ten sub-meshes, but the last two have no material and so do not
        // reach the draw list.
        Assert.Equal(8, ctrl.CanvasRenderer.MaterialCount);
        for (int i = 0; i < 8; i++) Assert.Same(materials[i], ctrl.CanvasRenderer.GetMaterial(i));
        var drawn = Host.Backend.DrawList.Items.ToArray().Where(i => i.Graphic == ctrl).Select(i => i.SubMesh);
        Assert.Equal(Enumerable.Range(0, 8), drawn);
    }

    static ParticleSystem SpriteSheet(ParticleSystem ps, Sprite sprite)
    {
        ps.TextureSheetAnimation.Enabled = true;
        ps.TextureSheetAnimation.Mode = TextureSheetMode.Sprites;
        // Starts at None so that the test can see the component turn on Uv0 by itself.
        ps.TextureSheetAnimation.UvChannelMask = UvChannelFlags.None;
        ps.TextureSheetAnimation.AddSprite(sprite);
        return ps;
    }

    [Fact]
    public void Two_systems_with_one_material_and_sprite_texture_share_one_copy_that_survives_a_regrouping()
    {
        var shared = NewMaterial("shared");
        var sheet = Texture2D.Solid(8, 8, Color.Red, "sheet");
        var sprite = Sprite.FromTexture(sheet);
        ParticleSystem first = null!, middle = null!, last = null!;
        var ctrl = Ctrl(t =>
        {
            first = SpriteSheet(Holding(t, shared), sprite);
            // A system with another material between the two keeps them in separate sub-meshes, at
            // slots 0 and 2, while they share a copy.
            middle = Holding(t, NewMaterial("other"));
            last = SpriteSheet(Holding(t, shared), sprite);
        });
        Host.Step();

        Assert.Equal(UvChannelFlags.Uv0, first.TextureSheetAnimation.UvChannelMask);
        // The sprite's texture has to be the main texture of the material drawn, so a copy carries
        // it in place of the shared material.
        var copy = ctrl.CanvasRenderer.GetMaterial(0)!;
        Assert.NotSame(shared, copy);
        Assert.Same(sheet, copy.MainTexture);
        Assert.Same(copy, ctrl.CanvasRenderer.GetMaterial(2));
        // Two users but one copy: the same material and texture lead to the same entry, and the
        // count tells when it may go.
        Assert.Equal(2, ModifiedMaterial.UsersOf(copy));
        Assert.Equal(1, ModifiedMaterial.Count);
        Assert.Equal(new[] { copy, copy }, ctrl.materials);

        // The middle system empties: the two now follow each other and bake into one sub-mesh.
        middle.Clear();
        Host.Step();
        Assert.Equal(1, SubMeshes(ctrl));
        Assert.Same(copy, ctrl.CanvasRenderer.GetMaterial(0));
        // Regrouping takes the users from two to one. If the copy were let go before it was taken
        // again, it could be destroyed while still needed in slot 0.
        Assert.False(copy.IsDestroyed);
        Assert.Equal(1, ModifiedMaterial.UsersOf(copy));
        Assert.Equal(1, ModifiedMaterial.Count);
    }

    [Fact]
    public void A_nested_component_keeps_its_own_systems()
    {
        ParticleSystem outerSystem = null!, innerSystem = null!;
        PaticleCtrl inner = null!;
        var outer = Ctrl(t =>
        {
            outerSystem = Holding(t, NewMaterial("outer"));
            // The inner component sits below the outer one, so the outer search passes over its
            // system and must leave it out.
            inner = Ctrl(it => innerSystem = Holding(it, NewMaterial("inner")), t, "inner");
        });
        Host.Step();

        Assert.Equal(new[] { outerSystem }, outer.particles);
        Assert.Equal(new[] { innerSystem }, inner.particles);
        Assert.False(innerSystem.Renderer!.Enabled);
        Assert.Equal(1, SubMeshes(outer));
        Assert.Equal(1, SubMeshes(inner));
    }

    [Fact]
    public void Disabling_gives_the_systems_their_own_rendering_back_and_enabling_takes_it_again()
    {
        ParticleSystem a = null!, b = null!;
        var ctrl = Ctrl(t => { a = Holding(t, NewMaterial("a")); b = Holding(t, NewMaterial("b")); });
        // Switched off without a frame in between; otherwise the systems would draw themselves as
        // well as through the component.
        Assert.False(a.Renderer!.Enabled);
        Assert.False(b.Renderer!.Enabled);
        // Kept in a local, since disabling clears the property and the test must still find this
        // mesh in the pool.
        var mesh = ctrl.bakedMesh;
        Assert.NotNull(mesh);

        ctrl.Enabled = false;
        Assert.True(a.Renderer.Enabled);
        Assert.True(b.Renderer.Enabled);
        Assert.Null(ctrl.bakedMesh);
        Assert.True(MeshPool.Holds(mesh!));
        Assert.DoesNotContain(ctrl, UIParticleUpdater.activePS);

        ctrl.Enabled = true;
        Assert.False(a.Renderer.Enabled);
        Assert.False(b.Renderer.Enabled);
        Assert.Contains(ctrl, UIParticleUpdater.activePS);
        // Enabling registers the component at once, but the mesh is filled by the next bake.
        Host.Step();
        Assert.Equal(2, SubMeshes(ctrl));
    }

    /// <summary>
    /// Each component is limited on its own, and a negative one is not mirrored: (-1, 2, 0.0005)
    /// becomes (0.001, 2, 0.001).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.001f, 0.001f, 0.001f)]
    [InlineData(-1f, 2f, 0.0005f, 0.001f, 2f, 0.001f)]
    [InlineData(3f, 1f, 1f, 3f, 1f, 1f)]
    public void Scale_components_below_a_thousandth_are_stored_as_a_thousandth(float x, float y, float z, float ex, float ey, float ez)
    {
        var ctrl = Ctrl(_ => { });
        ctrl.scale = new Vector3(x, y, z);
        Assert.Equal(new Vector3(ex, ey, ez), ctrl.scale);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_prewarmed_or_sub_emitting_system_already_playing_is_restarted_a_frame_later(bool prewarm, bool subEmitters, bool restarts)
    {
        var holder = UiObject("ui particles", Canvas.Transform);
        var ps = UiObject("ps", holder.Transform).AddComponent<ParticleSystem>();
        ps.Main.Prewarm = prewarm;
        // Ten seconds is far longer than the test runs, so no particle dies of age and a lower
        // count can come only from a clear.
        ps.Main.StartLifetime = 10f;
        ps.Emission.RateOverTime = 20f;
        ps.SubEmitters.Enabled = subEmitters;
        // The system plays before the component exists; that is the case in which a restart is
        // called for.
        Host.StepFrames(6);
        Assert.True(ps.IsPlaying);
        int before = ps.ParticleCount;
        Assert.True(before > 0);

        holder.AddComponent<PaticleCtrl>();
        Host.Step(); // the component starts: stopped and cleared when it restarts
        Assert.Equal(!restarts, ps.IsPlaying);
        if (restarts) Assert.Equal(0, ps.ParticleCount);
        else Assert.True(ps.ParticleCount >= before);

        Host.Step(); // one frame later it plays again
        Assert.True(ps.IsPlaying);
        // Prewarmed, it starts with a whole 5 s cycle at 20 a second.
        if (prewarm) Assert.True(ps.ParticleCount >= 99, $"a prewarmed cycle holds its particles, got {ps.ParticleCount}");
    }

    /// <summary>
    /// The keys apply in turn: no material first, then lower render queue, lower sorting order,
    /// greater depth, and last the order in the tree. So "early-far" at z 5 precedes "early-near"
    /// at z 0, "early-ordered" follows both through its order of 1, and "late" ends the list with
    /// queue 3100 against 3000.
    /// </summary>
    [Fact]
    public void Systems_sort_without_material_first_then_by_queue_order_and_depth_then_as_listed()
    {
        Material Queue(string name, int queue) { var m = NewMaterial(name); m.RenderQueue = queue; return m; }
        var late = Queue("late", 3100);
        var early = Queue("early", 3000);
        var names = new List<string>();
        var ctrl = Ctrl(t =>
        {
            Holding(t, late).SceneObject.Name = "late";
            Holding(t, early).SceneObject.Name = "early-near";
            var far = Holding(t, early); far.SceneObject.Name = "early-far"; far.Transform.LocalPosition = new Vector3(0, 0, 5);
            var ordered = Holding(t, early); ordered.SceneObject.Name = "early-ordered"; ordered.Renderer!.SortingOrder = 1;
            Holding(t, null).SceneObject.Name = "none";
            // Equal to "early-near" in every key, so it shows that ties keep their listed order.
            Holding(t, early).SceneObject.Name = "early-near-2";
        });
        Assert.Equal(new[] { "none", "early-far", "early-near", "early-near-2", "early-ordered", "late" }, ctrl.particles.Select(p => p.SceneObject.Name));
    }

    [Fact]
    public void Particles_take_no_pointer_input()
    {
        var ctrl = Ctrl(t => Holding(t, NewMaterial("m")));
        // The setter accepts true without failing, but the value read back stays false.
        ctrl.RaycastTarget = true;
        Assert.False(ctrl.RaycastTarget);
    }

    [Fact]
    public void Ignoring_the_canvas_scaler_cancels_the_root_scale_and_holds_the_own_scale()
    {
        Canvas.SceneObject.AddComponent<CanvasScaler>();
        var ctrl = Ctrl(t => Holding(t, NewMaterial("m")));
        Canvas.Transform.LocalScale = new Vector3(2, 4, 1);
        ctrl.ignoreCanvasScaler = true;
        Assert.True(ctrl.isScaleDriven);
        // Called directly, so the result does not depend on a frame. The own scale becomes the
        // inverse of the root scale: 1/2, 1/4 and 1/1.
        UIParticleUpdater.ModifyScale(ctrl);
        Assert.Equal(new Vector3(0.5f, 0.25f, 1f), ctrl.Transform.LocalScale);
        ctrl.ignoreCanvasScaler = false;
        Assert.False(ctrl.isScaleDriven);
    }

    [Fact]
    public void A_new_instance_replaces_the_children_and_is_collected()
    {
        ParticleSystem old = null!;
        var ctrl = Ctrl(t => old = Holding(t, NewMaterial("old")));
        var instance = new SceneObject("instance");
        // Away from the origin, so that the zero checked below shows the position was reset.
        instance.Transform.LocalPosition = new Vector3(7, 7, 7);
        var fresh = Holding(instance.Transform, NewMaterial("new"));

        ctrl.SetParticleSystemInstance(instance);
        // The old child is switched off at once, which already keeps it out of the collected
        // systems; it is checked as destroyed after the next step.
        Assert.False(old.SceneObject.ActiveSelf);
        Assert.Same(ctrl.Transform, instance.Transform.Parent);
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Equal(new[] { fresh }, ctrl.particles);
        Assert.False(fresh.Renderer!.Enabled);
        Host.Step();
        Assert.True(old.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Under_a_mask_each_sub_mesh_draws_with_the_stencil_test_of_its_depth()
    {
        var outerMask = UiObject("mask", Canvas.Transform);
        outerMask.AddComponent<Image>();
        outerMask.AddComponent<Mask>();
        var innerMask = UiObject("inner mask", outerMask.Transform);
        innerMask.AddComponent<Image>();
        innerMask.AddComponent<Mask>();
        var baseMaterial = NewMaterial("m");
        var ctrl = Ctrl(t => Holding(t, baseMaterial), innerMask.Transform);
        Host.Step();

        var m = ctrl.CanvasRenderer.GetMaterial(0)!;
        Assert.NotSame(baseMaterial, m);
        // Two nested masks use the two lowest stencil bits, 1 + 2 = 3, and the particles draw
        // where both are set. A write mask of 0 and Keep leave the stencil unchanged for whatever
        // is drawn next.
        Assert.Equal(3f, m.GetFloat(StencilMaterial.StencilRef));
        Assert.Equal(3f, m.GetFloat(StencilMaterial.ReadMask));
        Assert.Equal(0f, m.GetFloat(StencilMaterial.WriteMask));
        Assert.Equal((float)CompareFunction.Equal, m.GetFloat(StencilMaterial.Comp));
        Assert.Equal((float)StencilOp.Keep, m.GetFloat(StencilMaterial.Op));
    }

    [Fact]
    public void In_the_draw_list_the_particles_come_between_the_images_before_and_after_them()
    {
        var back = UiObject("back", Canvas.Transform).AddComponent<Image>();
        var ctrl = Ctrl(t => { Holding(t, NewMaterial("a")); Holding(t, NewMaterial("b")); });
        var front = UiObject("front", Canvas.Transform).AddComponent<Image>();
        Host.Step();

        // Items without a multi-material mesh are given -1, which tells a plain image from
        // sub-mesh 0 of the particles.
        var order = Host.Backend.DrawList.Items.ToArray().Select(i => (i.Graphic.Name, i.MultiMaterialMesh != null ? i.SubMesh : -1)).ToArray();
        Assert.Equal(new[] { ("back", -1), ("ui particles", 0), ("ui particles", 1), ("front", -1) }, order);
    }
}
