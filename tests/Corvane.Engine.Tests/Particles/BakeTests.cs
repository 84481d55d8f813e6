/*
 * Checks the meshes that a particle renderer bakes, with BakeMesh for the particles and
 * BakeTrailsMesh for their trails, and the draws RenderPipeline.CollectDraws makes of them. Many
 * tests place particles by hand through Holding and At, so position, size and age are known
 * exactly and the vertices can be worked out. The trail, allocation and pipeline tests run the
 * simulation instead, because trails grow only as particles move. Expected values rest on the
 * corner order of a quad: bottom left, bottom right, top right, top left.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Render;
using Corvane.Engine.Tests.Render;

namespace Corvane.Engine.Tests.Particles;

public sealed class BakeTests : ParticleFixture
{
    /// <summary>
    /// The angles are in degrees. With all of them zero the camera looks along +z, which is why the
    /// tests put it at z -10 to see particles near the origin.
    /// </summary>
    static Camera ViewCamera(Vector3 position, Vector3 euler)
    {
        var c = RenderFixtures.AddCamera("view", position);
        c.Transform.Rotation = EulerAngles.ToQuaternion(euler);
        c.Enabled = false; // only its placement is used
        return c;
    }

    /// <summary>A stopped system holding the given particles, nothing else happening.</summary>
    static ParticleSystem Holding(params Particle[] particles)
    {
        var ps = System();
        ps.Main.PlayOnAwake = false;
        ps.SetParticles(particles, particles.Length);
        return ps;
    }

    /// <summary>
    /// The lifetime is fixed at 1, so age01 is the fraction of life already spent: an age of 0.25
    /// leaves 0.75 remaining. Tests of frames and colours choose their point in time this way,
    /// without running the simulation.
    /// </summary>
    static Particle At(Vector3 position, float size = 1f, float age01 = 0.5f, Vector3 velocity = default, float rotation = 0) => new()
    {
        Position = position, Velocity = velocity, StartSize = size, Rotation = rotation, StartColor = Color.White,
        StartLifetime = 1f, RemainingLifetime = 1f - age01, RandomSeed = 1,
    };

    /// <summary>
    /// The sign of the normal comes from the order of the three corners, so tests that use it check
    /// the winding as well as the direction. A triangle without area gives NaN, which fails any
    /// greater-than check.
    /// </summary>
    static Vector3 FaceNormal(Mesh m, int triangle)
    {
        var v = m.VertexSpan; var t = m.TriangleSpan;
        var a = v[t[triangle * 3]]; var b = v[t[triangle * 3 + 1]]; var c = v[t[triangle * 3 + 2]];
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    [Theory]
    [InlineData(ParticleRenderMode.Billboard, 4, 2)]
    [InlineData(ParticleRenderMode.Stretch, 4, 2)]
    [InlineData(ParticleRenderMode.Mesh, 24, 12)]
    [InlineData(ParticleRenderMode.None, 0, 0)]
    public void Each_mode_bakes_its_geometry_per_particle(ParticleRenderMode mode, int verticesEach, int trianglesEach)
    {
        // Stretched particles are laid out along their velocity, so all three are given one; the
        // other modes do not need it.
        var ps = Holding(At(Vector3.Zero, velocity: Vector3.UnitY), At(new Vector3(3, 0, 0), velocity: Vector3.UnitY), At(new Vector3(0, 3, 0), velocity: Vector3.UnitX));
        var r = ps.Renderer!;
        r.RenderMode = mode;
        r.Mesh = MeshPrimitives.Cube();
        var mesh = new Mesh();
        r.BakeMesh(mesh, ViewCamera(new Vector3(0, 0, -10), Vector3.Zero), useTransform: true);
        Assert.Equal(3 * verticesEach, mesh.VertexCount);
        // Three particles times the triangles of each, times three indices: billboards make 3 x 2
        // x 3 = 18. A cube has 24 vertices because each of its six faces has four of its own.
        Assert.Equal(3 * trianglesEach * 3, mesh.TriangleSpan.Length);
        Assert.Equal(1, mesh.SubMeshCount);

        r.Mesh = null; // a mesh mode without a mesh makes nothing
        // Bakes into the same mesh again, which also shows that the old content is replaced: in
        // mesh mode the 72 vertices must drop to 0, while the other modes ignore the missing mesh
        // and keep their counts.
        r.BakeMesh(mesh, null, true);
        Assert.Equal(mode == ParticleRenderMode.Mesh ? 0 : 3 * verticesEach, mesh.VertexCount);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(20f, 135f)]
    [InlineData(-60f, 250f)]
    public void Billboards_face_the_camera_at_their_size(float pitch, float yaw)
    {
        // The first particle is also rotated. That turns its quad within its own plane, so neither
        // the facing nor the edge lengths may change.
        var ps = Holding(At(new Vector3(1, 2, 3), size: 2f, rotation: 40f), At(new Vector3(-2, 0, 1), size: 0.5f));
        var camera = ViewCamera(new Vector3(0, 0, -10), new Vector3(pitch, yaw, 0));
        var mesh = new Mesh();
        ps.Renderer!.BakeMesh(mesh, camera, useTransform: true);
        // Quads are set against the viewing direction, not towards the camera's position, so one
        // vector holds for both particles although they stand in different places.
        var toViewer = -camera.Transform.Forward;
        for (int q = 0; q < 2; q++)
        {
            Assert.True(Vector3.Dot(FaceNormal(mesh, q * 2), toViewer) > 0.9999f);
            Assert.True(Vector3.Dot(FaceNormal(mesh, q * 2 + 1), toViewer) > 0.9999f);
            // The normals stored in the mesh must agree with the ones that follow from the corner
            // order, which the two lines above check.
            Assert.True(Vector3.Dot(mesh.NormalSpan[q * 4], toViewer) > 0.9999f);
            var v = mesh.VertexSpan.Slice(q * 4, 4);
            float size = q == 0 ? 2f : 0.5f;
            // Two edges that meet in a corner both have the particle's size, so the quad is square
            // and not just right in one direction.
            Assert.Equal(size, Vector3.Distance(v[0], v[1]), 4);
            Assert.Equal(size, Vector3.Distance(v[1], v[2]), 4);
            var center = (v[0] + v[1] + v[2] + v[3]) / 4;
            Assert.True(Vector3.Distance(q == 0 ? new Vector3(1, 2, 3) : new Vector3(-2, 0, 1), center) < 1e-4f);
        }
    }

    [Fact]
    public void With_the_transform_local_particles_turn_and_scale_with_the_system_but_stay_at_its_origin()
    {
        var ps = Holding(At(new Vector3(1, 0, 0), size: 1f));
        ps.Transform.Position = new Vector3(10, 0, 0);
        ps.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 0, 90)); // local x points up
        ps.Transform.LocalScale = new Vector3(2, 2, 2);
        var mesh = new Mesh();
        ps.Renderer!.BakeMesh(mesh, null, useTransform: true);
        var c = Center(mesh);
        // Local (1, 0, 0) doubled is (2, 0, 0), and a quarter turn about z makes it (0, 2, 0). The
        // system's position of 10 on x must not be added.
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), c) < 1e-4f, $"{c}");
        Assert.Equal(2f, Vector3.Distance(mesh.VertexSpan[0], mesh.VertexSpan[1]), 4); // scaled size

        ps.Renderer.BakeMesh(mesh, null, useTransform: false);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), Center(mesh)) < 1e-4f);   // in the system's own coordinates

        ps.Main.SimulationSpace = SimulationSpace.World;
        ps.Renderer.BakeMesh(mesh, null, useTransform: true);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), Center(mesh)) < 1e-4f);   // world particles: world coordinates

        // Averages the first four vertices only, which is the whole mesh here because the system
        // holds one particle.
        static Vector3 Center(Mesh m) { var v = m.VertexSpan; return (v[0] + v[1] + v[2] + v[3]) / 4; }
    }

    [Fact]
    public void Stretched_particles_trail_behind_along_their_velocity()
    {
        var ps = Holding(At(new Vector3(0, 0, 0), size: 0.5f, velocity: new Vector3(4, 0, 0)));
        var r = ps.Renderer!;
        r.RenderMode = ParticleRenderMode.Stretch;
        // With size 0.5 and speed 4 the two scales give 0.5 x 2 + 4 x 0.25 = 2, so the quad
        // reaches from x -2 to the particle at 0. Its width stays at 0.5, as neither scale touches
        // it.
        r.LengthScale = 2f;
        r.VelocityScale = 0.25f;
        var mesh = new Mesh();
        r.BakeMesh(mesh, ViewCamera(new Vector3(0, 0, -10), Vector3.Zero), true);
        var v = mesh.VertexSpan;
        float minX = v.ToArray().Min(p => p.X), maxX = v.ToArray().Max(p => p.X);
        Assert.Equal(0f, maxX, 4);                       // the head is at the particle
        Assert.Equal(-(0.5f * 2f + 4f * 0.25f), minX, 4); // length: size x length scale + speed x velocity scale
        Assert.Equal(0.5f, v.ToArray().Max(p => p.Y) - v.ToArray().Min(p => p.Y), 4);
        Assert.True(Vector3.Dot(FaceNormal(mesh, 0), -Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void Mesh_particles_are_the_mesh_scaled_by_size_at_each_particle()
    {
        var ps = Holding(At(new Vector3(5, 0, 0), size: 2f));
        var r = ps.Renderer!;
        r.RenderMode = ParticleRenderMode.Mesh;
        r.Mesh = MeshPrimitives.Cube();
        var mesh = new Mesh();
        r.BakeMesh(mesh, null, true);
        // The bounds must sit at the particle and grow with its size on all three axes.
        Assert.Equal(new Bounds(new Vector3(5, 0, 0), new Vector3(2, 2, 2)), mesh.Bounds);
        // Faces still point out of the cube.
        for (int t = 0; t < 12; t++)
        {
            var tri = mesh.TriangleSpan.Slice(t * 3, 3);
            // The triangle's middle as seen from the cube's centre points outwards, so a positive
            // dot product means that the face does too. Scaling or moving the mesh must not turn
            // the winding over.
            var mid = (mesh.VertexSpan[tri[0]] + mesh.VertexSpan[tri[1]] + mesh.VertexSpan[tri[2]]) / 3 - new Vector3(5, 0, 0);
            Assert.True(Vector3.Dot(FaceNormal(mesh, t), mid) > 0);
        }
    }

    [Theory]
    [InlineData(0.1f, 0f, 0.5f)]     // frame 0: top-left tile
    [InlineData(0.3f, 0.5f, 0.5f)]   // frame 1: top-right
    [InlineData(0.6f, 0f, 0f)]       // frame 2: bottom-left
    [InlineData(0.9f, 0.5f, 0f)]     // frame 3: bottom-right
    public void Grid_frames_follow_the_particle_age_across_rows_from_the_top(float age01, float u0, float v0)
    {
        // The age times the 4 tiles, rounded down, gives the frame: 0.3 x 4 = 1.2 is frame 1, 0.9
        // x 4 = 3.6 is frame 3. Frames count from the top row but v grows upwards, so frames 0 and
        // 1 start at v 0.5.
        var ps = Holding(At(Vector3.Zero, age01: age01));
        var sheet = ps.TextureSheetAnimation;
        sheet.Enabled = true;
        sheet.NumTilesX = 2;
        sheet.NumTilesY = 2;
        var mesh = new Mesh();
        ps.Renderer!.BakeMesh(mesh, null, true);
        var uv = mesh.GetUVs(0);
        Assert.Equal(new[] { new Vector2(u0, v0), new Vector2(u0 + 0.5f, v0), new Vector2(u0 + 0.5f, v0 + 0.5f), new Vector2(u0, v0 + 0.5f) }, uv);
    }

    [Theory]
    [InlineData(0.2f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.8f, 2)]
    public void Sprite_frames_use_each_sprite_rectangle_in_the_channels_of_the_mask(float age01, int sprite)
    {
        var texture = new Texture2D(64, 32);
        // The rectangles differ in place, and one in size too, so the coordinates of a wrong
        // sprite cannot pass. With three sprites the ages 0.2, 0.5 and 0.8 give 0.6, 1.5 and 2.4,
        // which round down to 0, 1 and 2.
        var sprites = new[]
        {
            Sprite.Create(texture, new Engine.Ui.Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f)),
            Sprite.Create(texture, new Engine.Ui.Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f)),
            Sprite.Create(texture, new Engine.Ui.Rect(48, 16, 16, 16), new Vector2(0.5f, 0.5f)),
        };
        var ps = Holding(At(Vector3.Zero, age01: age01));
        var sheet = ps.TextureSheetAnimation;
        sheet.Enabled = true;
        sheet.Mode = TextureSheetMode.Sprites;
        foreach (var s in sprites) sheet.AddSprite(s);
        sheet.UvChannelMask = UvChannelFlags.Uv1 | UvChannelFlags.Uv3;
        var mesh = new Mesh();
        ps.Renderer!.BakeMesh(mesh, null, true);

        var r = sprites[sprite].Uv;
        // X and Y of the sprite's Uv are its lower corner and Z and W its upper one, spread here
        // over the four corners in quad order.
        var expected = new[] { new Vector2(r.X, r.Y), new Vector2(r.Z, r.Y), new Vector2(r.Z, r.W), new Vector2(r.X, r.W) };
        Assert.Equal(expected, mesh.GetUVs(1));
        Assert.Equal(expected, mesh.GetUVs(3));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, mesh.GetUVs(0)); // not in the mask: the whole quad
        Assert.Empty(mesh.GetUVs(2));
    }

    [Fact]
    public void Colours_are_the_start_colour_times_the_colour_over_lifetime()
    {
        var p = At(Vector3.Zero, age01: 0.25f);
        p.StartColor = new Color(1, 0.5f, 1, 1);
        var ps = Holding(p);
        ps.ColorOverLifetime.Enabled = true;
        // At a quarter of its life the gradient stands at (0.75, 1, 0, 0.75). Multiplied channel
        // by channel with the start colour (1, 0.5, 1, 1), that gives the expected (0.75, 0.5, 0,
        // 0.75).
        ps.ColorOverLifetime.Color = ParticleColor.Gradient(ParticleGradient.Between(new Color(1, 1, 0, 1), new Color(0, 1, 0, 0)));
        var mesh = new Mesh();
        ps.Renderer!.BakeMesh(mesh, null, true);
        var c = mesh.ColorSpan[0];
        Assert.Equal(0.75f, c.R, 4);
        Assert.Equal(0.5f, c.G, 4);
        Assert.Equal(0f, c.B, 4);
        Assert.Equal(0.75f, c.A, 4);
    }

    [Fact]
    public void Trails_bake_a_camera_facing_ribbon_through_the_points_the_particle_left()
    {
        var ps = System();
        ps.Main.StartSpeed = 1f;            // along +z
        ps.Main.StartSize = 0.4f;
        ps.Emission.AddBurst(new Burst(0f, 1));
        ps.Trails.Enabled = true;
        // The distance is a minimum looked at once a step, so points end up 0.3 apart: at 0.3 the
        // particle is only 0.2 from the point at 0.1, and at 0.4 it is 0.3 away and leaves the
        // next one.
        ps.Trails.MinVertexDistance = 0.25f;
        Run(11, 0.1);                       // kept once 0.25 away from the last: 0.1, 0.4, 0.7, 1.0; the particle is at 1.1
        var points = ps.GetTrailPoints(0).ToArray();
        Assert.Equal(new[] { 0.1f, 0.4f, 0.7f, 1.0f }, points.Select(p => MathF.Round(p.Z, 4)));

        var camera = ViewCamera(new Vector3(-10, 0, 0.5f), new Vector3(0, 90, 0)); // looks along +x, at the trail's side
        var trail = new Mesh();
        ps.Renderer!.BakeTrailsMesh(trail, camera, useTransform: true);
        // Four kept points and the particle at 1.1 make five. Each contributes two vertices, 10 in
        // all, and the four pieces between them take two triangles each, which is 24 indices.
        int n = 5;                          // the particle itself ends the ribbon
        Assert.Equal(2 * n, trail.VertexCount);
        Assert.Equal(6 * (n - 1), trail.TriangleSpan.Length);
        for (int t = 0; t < 2 * (n - 1); t++) Assert.True(Vector3.Dot(FaceNormal(trail, t), -Vector3.UnitX) > 0.999f);
        Assert.Equal(0.4f, Vector3.Distance(trail.VertexSpan[0], trail.VertexSpan[1]), 4);   // as wide as the particle
        // The last vertices must lie at the particle itself, not at the last kept point 0.1 behind
        // it; otherwise the ribbon would lag behind its head.
        Assert.Equal(Read(ps)[0].Position.Z, trail.VertexSpan[^1].Z, 4);

        ps.Trails.Ratio = 0f;               // no particle gets a trail
        Run(1, 0.1);
        ps.Renderer.BakeTrailsMesh(trail, camera, true);
        Assert.Equal(0, trail.VertexCount);
    }

    [Fact]
    public void World_space_trails_of_a_local_system_stay_where_they_were_left()
    {
        var ps = System();
        ps.Emission.AddBurst(new Burst(0f, 1));
        ps.Trails.Enabled = true;
        ps.Trails.WorldSpace = true;
        ps.Trails.MinVertexDistance = 0.5f;
        for (int i = 0; i < 4; i++)
        {
            // The particle stays at the system's origin and is carried along, one unit before each
            // step. That is more than the minimum distance of 0.5, so each step leaves a point,
            // and those points must not move with the system afterwards.
            ps.Transform.Position = new Vector3(i, 0, 0);
            Run(1, 0.1);
        }
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX }, ps.GetTrailPoints(0).ToArray());
        var trail = new Mesh();
        ps.Renderer!.BakeTrailsMesh(trail, null, useTransform: true);
        // Four points with two vertices each. The particle's own position coincides with the last
        // point, so it adds no fifth pair.
        Assert.Equal(8, trail.VertexCount);   // the particle sits on the last point
        Assert.Equal(0f, trail.Bounds.Min.X, 4);
        Assert.Equal(3f, trail.Bounds.Max.X, 4);
    }

    [Fact]
    public void Steady_simulation_and_baking_allocate_nothing()
    {
        var ps = System(60f);
        ps.Main.StartLifetime = 1f;
        ps.Main.StartSpeed = 2f;
        ps.Shape.Enabled = true;
        ps.SizeOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = ParticleColor.Gradient(ParticleGradient.Between(Color.White, Color.Clear));
        ps.TextureSheetAnimation.Enabled = true;
        ps.TextureSheetAnimation.NumTilesX = 4;
        ps.Trails.Enabled = true;
        // At speed 2 a particle covers about 0.067 in a step of 1/30 s, so each step leaves a
        // point and the limit of six is soon reached. The measured frames therefore also cover the
        // dropping of old points.
        ps.Trails.MinVertexDistance = 0.01f;
        ps.Trails.MaxPointsPerTrail = 6;
        var camera = ViewCamera(new Vector3(0, 0, -10), new Vector3(10, 20, 0));
        var mesh = new Mesh();
        var trails = new Mesh();
        void Frame()
        {
            Host.Step(1.0 / 30);
            ps.Renderer!.BakeMesh(mesh, camera, true);
            ps.Renderer.BakeTrailsMesh(trails, camera, true);
        }
        // Sixty frames are two seconds, twice the lifetime. By then as many particles die as are
        // born, at 60 a second and one second each, and the buffers have reached their full size;
        // growth before that may allocate.
        for (int i = 0; i < 60; i++) Frame();

        // Counts this thread's allocations only, so work of other threads neither disturbs the
        // result nor is covered by it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(60, ps.ParticleCount);
        Assert.Equal(ps.ParticleCount * 4, mesh.VertexCount);
        // More than one pair of vertices per particle on average shows that real ribbons were
        // baked during the measured frames, not empty trails.
        Assert.True(trails.VertexCount > ps.ParticleCount * 2);
    }

    [Fact]
    public void The_pipeline_draws_the_particles_with_the_first_material_and_trails_with_the_second()
    {
        var camera = RenderFixtures.AddCamera("main", new Vector3(0, 0, -10));
        var ps = System();
        ps.Main.StartSpeed = 1f;
        ps.Emission.AddBurst(new Burst(0f, 3));
        ps.Trails.Enabled = true;
        ps.Trails.MinVertexDistance = 0.1f;
        var r = ps.Renderer!;
        Assert.Same(ParticleMaterials.Default, r.SharedMaterial);
        // The same list goes into every CollectDraws call. The counts below hold only because each
        // call replaces what the previous one left in it.
        var draws = new List<DrawItem>();
        RenderPipeline.CollectDraws(camera, draws);
        Assert.Empty(draws);                          // nothing alive, nothing drawn

        Run(5, 0.1);
        RenderPipeline.CollectDraws(camera, draws);
        // Trails are switched on and have points by now, but without a trail material they are not
        // drawn, so there is still a single item.
        var item = Assert.Single(draws);
        Assert.Same(ParticleMaterials.Default, item.Material);
        Assert.Equal(12, item.Mesh.VertexCount);      // world-space quads
        // The vertices are baked in world coordinates already, so any other matrix would move the
        // particles a second time.
        Assert.Equal(Matrix4x4.Identity, item.ObjectToWorld);

        var trailMaterial = ParticleMaterials.Create(null, "trail");
        r.TrailMaterial = trailMaterial;
        RenderPipeline.CollectDraws(camera, draws);
        Assert.Equal(2, draws.Count);
        var trail = draws.Single(d => d.Material == trailMaterial);
        // Particles and trails share one mesh: the quads are submesh 0, with 3 x 6 = 18 indices,
        // and the ribbons are submesh 1, each drawn with its own material.
        Assert.Equal(1, trail.SubMesh);
        Assert.True(trail.Mesh.GetSubMesh(1).IndexCount > 0);
        Assert.Equal(18, trail.Mesh.GetSubMesh(0).IndexCount);

        // No frame is run after the move, so the pipeline has to go by the transform as it stands
        // when the draws are collected, and must drop particles and trails alike.
        ps.Transform.Position = new Vector3(0, 0, -20);   // behind the camera
        RenderPipeline.CollectDraws(camera, draws);
        Assert.Empty(draws);
    }
}
