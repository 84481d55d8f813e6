/*
 * Checks the mesh a PaticleCtrl bakes: how systems are grouped into sub-meshes, where quads lie,
 * which colours they get, and how temporary meshes and memory are used. Tests place particles by
 * hand through Holding, let Host.Step bake them, and read bakedMesh, the flags and the canvas
 * renderer. Shifting world particles depends on the bake before, so those tests step once, move
 * the component and step again. The mesh pool, the particle buffer and the colour space are
 * static, so their state reaches beyond one component.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Zantor.PSExt;

namespace Corvane.Shell.Tests.Particles;

public sealed class UiParticleBakingTests : UiParticleFixture
{
    // Emits fast, long-lived particles whose trails are long enough to bake within a few frames.
    static ParticleSystem Trailing(ParticleSystem ps, Material trailMaterial)
    {
        ps.Main.PlayOnAwake = true;
        ps.Main.StartSpeed = 100f;
        ps.Main.StartLifetime = 10f;
        ps.Emission.RateOverTime = 10f;
        ps.Trails.Enabled = true;
        // At a speed of 100 a particle covers far more than 0.01 in a frame, so the trail gains
        // points quickly.
        ps.Trails.MinVertexDistance = 0.01f;
        ps.Renderer!.TrailMaterial = trailMaterial;
        return ps;
    }

    /// <summary>
    /// Only neighbours merge. In "abb" the first b opens a sub-mesh and sets its particle flag, and
    /// the second adds its quads there and leaves both its flags false, giving TF TF FF. In "aba"
    /// the second a cannot join the first, so there are three sub-meshes.
    /// </summary>
    [Theory]
    [InlineData("aa", 1, "TFFF")]
    [InlineData("aba", 3, "TFTFTF")]
    [InlineData("abb", 2, "TFTFFF")]
    public void Consecutive_systems_with_one_material_share_a_sub_mesh(string materials, int subMeshes, string flags)
    {
        var byLetter = new Dictionary<char, Material> { ['a'] = NewMaterial("a"), ['b'] = NewMaterial("b") };
        var ctrl = Ctrl(t => { foreach (var m in materials) Holding(t, byLetter[m], Vector3.Zero); });
        Host.Step();

        Assert.Equal(subMeshes, SubMeshes(ctrl));
        Assert.Equal(flags, string.Concat(Flags(ctrl).Select(f => f ? 'T' : 'F')));
        Assert.Equal(subMeshes, ctrl.CanvasRenderer.MaterialCount);
        // Each sub-mesh draws with the material of the system that opened it; each holds its systems' quads.
        int slot = 0;
        // Matches no letter, so the first system always opens slot 0.
        char previous = '\0';
        foreach (var m in materials)
        {
            if (m == previous) continue;
            Assert.Same(byLetter[m], ctrl.CanvasRenderer.GetMaterial(slot++));
            previous = m;
        }
        int quads = 0;
        // A quad is two triangles, hence six indices. The total shows that merging lost no
        // system's particle.
        for (int s = 0; s < ctrl.bakedMesh!.SubMeshCount; s++) quads += ctrl.bakedMesh.GetSubMesh(s).IndexCount / 6;
        Assert.Equal(materials.Length, quads);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    public void A_group_with_inherited_alpha_zero_bakes_nothing(float alpha, int subMeshes)
    {
        var group = UiObject("group", Canvas.Transform);
        // The alpha sits on a parent, so the component has to take it from above and not from
        // itself.
        group.AddComponent<CanvasGroup>().Alpha = alpha;
        var ctrl = Ctrl(t => Holding(t, NewMaterial("m"), Vector3.Zero), group.Transform);
        Host.Step();

        Assert.Equal(subMeshes, SubMeshes(ctrl));
        Assert.Equal(subMeshes == 1, Flags(ctrl)[0]);
        Assert.Equal(subMeshes, ctrl.CanvasRenderer.MaterialCount);
    }

    [Fact]
    public void Systems_without_live_particles_give_an_empty_mesh_and_a_cleared_renderer()
    {
        // Cleared before the first bake. The mesh must still exist, only empty, and the renderer
        // must hold no material from either system.
        var ctrl = Ctrl(t => { Holding(t, NewMaterial("m")).Clear(); Holding(t, NewMaterial("n")).Clear(); });
        Host.Step();

        Assert.Equal(0, ctrl.bakedMesh!.VertexCount);
        Assert.Equal(new[] { false, false, false, false }, Flags(ctrl));
        Assert.Equal(0, ctrl.CanvasRenderer.MaterialCount);
        Assert.DoesNotContain(Host.Backend.DrawList.Items.ToArray(), i => i.Graphic == ctrl);
    }

    /// <summary>
    /// The shift is the move times (1 - 1/scale). For a move of 10, scale 2 gives 5, scale 4 gives
    /// 7.5 and scale 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2f, true, 5f)]
    [InlineData(4f, true, 7.5f)]
    [InlineData(1f, true, 0f)]
    [InlineData(2f, false, 0f)] // nothing drawn in the bake before: no shift
    public void World_particles_are_shifted_by_the_part_of_the_move_the_scale_takes_back(float scale, bool drawn, float expectedShift)
    {
        ParticleSystem ps = null!;
        var ctrl = Ctrl(t =>
        {
            ps = Holding(t, NewMaterial("m"), Vector3.Zero);
            ps.Main.SimulationSpace = SimulationSpace.World;
            if (!drawn) ps.Renderer!.RenderMode = ParticleRenderMode.None;
        });
        ctrl.scale = new Vector3(scale);
        // This bake sets the starting point: the next one measures the move from here and checks
        // whether anything was drawn.
        Host.Step();
        var before = ps.LiveParticles[0].Position;

        ctrl.Transform.Position += new Vector3(10, 0, 0);
        Host.Step();

        var shift = ps.LiveParticles[0].Position - before;
        Assert.Equal(expectedShift, shift.X, 3);
        Assert.Equal(0f, shift.Y, 3);
        Assert.Equal(0f, shift.Z, 3);
    }

    [Fact]
    public void The_shared_particle_buffer_grows_to_the_next_power_of_two()
    {
        // The buffer is static and must still have its starting size here; a test that grows it
        // without putting it back would make this one fail.
        Assert.Equal(2048, UIParticleUpdater.psArray.Length);
        ParticleSystem ps = null!;
        var ctrl = Ctrl(t =>
        {
            // Rows of 100 particles: index 2999 lies at x 99, y 29. The count of 3000 exceeds
            // 2048, so the buffer has to double once.
            ps = Holding(t, NewMaterial("m"), Enumerable.Range(0, 3000).Select(i => new Vector3(i % 100, i / 100, 0)).ToArray());
            ps.Main.SimulationSpace = SimulationSpace.World;
        });
        // At scale 1 there would be nothing to shift, so the scale is what makes the particles
        // pass through the buffer.
        ctrl.scale = new Vector3(2);
        Host.Step();
        ctrl.Transform.Position += new Vector3(4, 0, 0);
        Host.Step();

        Assert.Equal(4096, UIParticleUpdater.psArray.Length);
        Assert.Equal(3000, ps.ParticleCount);
        Assert.Equal(99f + 2f, ps.LiveParticles[2999].Position.X, 3); // moved 4 at scale 2: shifted by 2
    }

    [Theory]
    [InlineData(SimulationSpace.Local, 1f)]
    [InlineData(SimulationSpace.Local, 2f)]
    [InlineData(SimulationSpace.World, 1f)]
    [InlineData(SimulationSpace.World, 3f)]
    public void Baked_quads_sit_where_the_particles_are_in_the_component_space_times_its_scale(SimulationSpace space, float scale)
    {
        ParticleSystem ps = null!;
        var ctrl = Ctrl(t =>
        {
            ps = Holding(t, NewMaterial("m"));
            // World particles must not pick up this offset, which is why that case expects 20 and
            // not 30.
            ps.Transform.LocalPosition = new Vector3(30, 0, 0);
            ps.Main.SimulationSpace = space;
        });
        ctrl.scale = new Vector3(scale);
        // The one particle sits at the system's own place (local) or 20 right of the component (world).
        if (space == SimulationSpace.World) Fill(ps, ctrl.Transform.Position + new Vector3(20, 0, 0));
        Host.Step();

        // For world space at scale 3 the centre is 20 x 3 = 60 and the width 10 x 3 = 30.
        var b = ctrl.bakedMesh!.Bounds;
        float x = space == SimulationSpace.Local ? 30 : 20;
        Assert.Equal(x * scale, b.Center.X, 3);
        Assert.Equal(0f, b.Center.Y, 3);
        Assert.Equal(10f * scale, b.Size.X, 3); // size 10 quads
    }

    /// <summary>
    /// In a linear project 128/255, about 0.502, is encoded to about 0.737, which is 188 as a byte.
    /// Alpha is not encoded and stays 200.
    /// </summary>
    [Theory]
    [InlineData(ColorSpace.Gamma, 128)]
    [InlineData(ColorSpace.Linear, 188)]
    public void Linear_projects_get_gamma_encoded_vertex_colours(ColorSpace colorSpace, byte expectedRed)
    {
        // Set before the step, because the colours are converted while the mesh is baked.
        ColorSpaceSettings.Active = colorSpace;
        var ctrl = Ctrl(t =>
        {
            var ps = Holding(t, NewMaterial("m"));
            var p = ps.LiveParticles[0];
            p.StartColor = Color.FromBytes(128, 128, 128, 200);
            ps.SetParticles(new[] { p }, 1);
        });
        Host.Step();

        var (r, g, b, a) = ctrl.bakedMesh!.ColorSpan[0].ToBytes();
        Assert.Equal((expectedRed, expectedRed, expectedRed, (byte)200), (r, g, b, a));
    }

    [Fact]
    public void Trails_get_their_own_sub_mesh_and_flag_after_the_particles()
    {
        ParticleSystem ps = null!;
        var trailMaterial = NewMaterial("trail");
        var ctrl = Ctrl(t =>
        {
            ps = Trailing(Holding(t, NewMaterial("m")), trailMaterial);
        });
        // A trail needs some movement before it has anything to bake, so one frame would not do.
        Host.StepFrames(10);

        Assert.Equal(new[] { true, true }, Flags(ctrl));
        Assert.Equal(2, SubMeshes(ctrl));
        Assert.Same(trailMaterial, ctrl.CanvasRenderer.GetMaterial(1));
    }

    [Fact]
    public void A_trail_bake_that_fails_is_logged_and_the_particles_are_still_drawn()
    {
        var logged = new List<(string Message, LogKind Kind)>();
        void OnLog(string message, string _, LogKind kind) => logged.Add((message, kind));
        // The event is static; the finally block takes the handler off again, or it would go on
        // collecting messages from later tests.
        EngineLog.MessageLogged += OnLog;
        try
        {
            var ctrl = Ctrl(t =>
            {
                var ps = Trailing(Holding(t, NewMaterial("m")), NewMaterial("trail"));
                ps.Trails.WidthOverTrail = new ParticleValue(ParticleValueMode.Curve, 0, 0); // a curve mode without its curve
            });
            Host.StepFrames(10);
            // Measured after ten frames, when the failing trail bake has already run and the pool
            // has settled. One more failing frame must then leave the count as it is.
            int pooled = MeshPool.Count;
            Host.Step();

            // The trail's failure clears just its own flag; the particle flag before it stays set.
            Assert.Equal(new[] { true, false }, Flags(ctrl));
            Assert.Equal(1, SubMeshes(ctrl));
            Assert.Equal(pooled, MeshPool.Count); // the failed bake's mesh went back to the pool
            Assert.Contains(logged, l => l.Kind == LogKind.Exception && l.Message.Contains(nameof(NullReferenceException), StringComparison.Ordinal));
        }
        finally { EngineLog.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Steady_frames_return_every_temporary_mesh_to_the_pool()
    {
        var a = NewMaterial("a");
        // The materials run a, b1, a, b3, a. No neighbours match, so all five systems need a
        // sub-mesh and a temporary mesh in each bake.
        var ctrl = Ctrl(t => { for (int i = 0; i < 5; i++) Holding(t, i % 2 == 0 ? a : NewMaterial("b" + i), new Vector3(i, 0, 0), new Vector3(i, 5, 0)); });
        // The first bake may add meshes to the pool, so the count to compare with is taken after
        // it.
        Host.Step();
        int pooled = MeshPool.Count;
        for (int i = 0; i < 5; i++)
        {
            Host.Step();
            Assert.Equal(pooled, MeshPool.Count);
            Assert.Equal(5, SubMeshes(ctrl));
        }
        // The mesh on display is in use, so it must not be in the pool, where another bake could
        // take and overwrite it.
        Assert.False(MeshPool.Holds(ctrl.bakedMesh!));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_steady_bake_allocates_nothing(int materialCount)
    {
        var materials = Enumerable.Range(0, materialCount).Select(i => NewMaterial("m" + i)).ToArray();
        var ctrl = Ctrl(t =>
        {
            for (int s = 0; s < 6; s++)
            {
                var ps = Holding(t, materials[s % materialCount], Enumerable.Range(0, 200).Select(i => new Vector3(i, s, 0)).ToArray());
                // Mixing both spaces sends some systems through the shifting of particles and lets
                // the others skip it.
                ps.Main.SimulationSpace = s % 2 == 0 ? SimulationSpace.World : SimulationSpace.Local;
                ps.TextureSheetAnimation.Enabled = s == 1;
                ps.TextureSheetAnimation.UvChannelMask = UvChannelFlags.Uv0 | UvChannelFlags.Uv1;
            }
        });
        ctrl.scale = new Vector3(2);
        // Warm-up frames let buffers and pools reach their final size, so that growth is not
        // counted below.
        for (int i = 0; i < 4; i++)
        {
            ctrl.Transform.Position += Vector3.UnitX; // world particles are shifted every frame
            Host.Step();
        }

        // The counter covers this thread alone, and Refresh is called directly on it, so the
        // measurement takes in the bake without the rest of a frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            ctrl.Transform.Position += Vector3.UnitX;
            UIParticleUpdater.Refresh();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // With one material all six systems merge. With three they run 0, 1, 2, 0, 1, 2, so no
        // neighbours match and six sub-meshes remain.
        Assert.Equal(materialCount == 1 ? 1 : 6, SubMeshes(ctrl));
        // Six systems of 200 particles with four corners each make 4800 vertices, which proves
        // that the measured bakes did the full work.
        Assert.Equal(6 * 200 * 4, ctrl.bakedMesh!.VertexCount);
    }
}
