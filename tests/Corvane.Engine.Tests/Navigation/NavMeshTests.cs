/*
 * Exercises navigation surfaces on small hand-made meshes: nearest-point sampling, path finding
 * and an agent that walks a path frame by frame. Most tests load a NavMeshData into the static
 * NavMesh and query it there; one samples its data directly. NavMesh is shared state, and the test
 * that expects no surface depends on starting with none loaded. Agents move only when the headless
 * host steps frames, so distance walked follows from speed times stepped time. Flat ground and
 * round coordinates allow many exact comparisons.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Navigation;

namespace Corvane.Engine.Tests.Navigation;

public sealed class NavMeshTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // Two squares side by side on the ground: x 0..10 is area 0, x 10..20 is area 1.
    static NavMeshData TwoSquares() => new(
        new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0),
            new Vector3(20, 0, 10), new Vector3(20, 0, 0),
        },
        new[] { 0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5 },
        new[] { 0, 0, 1, 1 });

    [Theory]
    [InlineData(5, 3, 5, 10, NavMesh.AllAreas, true, 5, 0, 5, 3)]        // straight above
    [InlineData(5, 3, 5, 2.9f, NavMesh.AllAreas, false, 0, 0, 0, 0)]     // just too far
    [InlineData(-4, 0, 5, 4, NavMesh.AllAreas, true, 0, 0, 5, 4)]        // beside the edge, at the limit
    [InlineData(15, 0, 5, 1, 1, false, 0, 0, 0, 0)]                      // over area 1 with only area 0 allowed
    [InlineData(15, 0, 5, 100, 1, true, 10, 0, 5, 5)]                    // ... so the nearest area-0 point
    [InlineData(15, 2, 5, 100, 1 << 1, true, 15, 0, 5, 2)]               // area 1 only
    [InlineData(5, 0, 600, 500, NavMesh.AllAreas, false, 0, 0, 0, 0)]    // 590 away: beyond a 500 search
    [InlineData(5, 0, 505, 500, NavMesh.AllAreas, true, 5, 0, 10, 495)]  // 495 away: within it
    [InlineData(5, 0, 5, 100, 0, false, 0, 0, 0, 0)]                     // no area allowed
    public void Sample_position_finds_the_nearest_allowed_point_within_the_distance(
        float x, float y, float z, float maxDistance, int mask, bool found, float hx, float hy, float hz, float distance)
    {
        // In a mask, bit n allows area n: 1 means only area 0, 1 << 1 only area 1, and 0 nothing
        // at all.
        NavMesh.AddData(TwoSquares());
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, mask));
        Assert.Equal(found, hit.Hit);
        // A miss still fills the out value, with Hit false and Position at zero, so callers must
        // test the result and not the position.
        if (!found) { Assert.Equal(Vector3.Zero, hit.Position); return; }
        Assert.True(Vector3.Distance(new Vector3(hx, hy, hz), hit.Position) < 1e-4f, $"got {hit.Position}");
        Assert.Equal(distance, hit.Distance, 3);
        // The normal belongs to the surface, not to the direction back to the query point, which
        // for (-4, 0, 5) runs along X.
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // The edge at x = 10 belongs to both squares. A hit there is expected to report area 0
        // whenever the mask allows it, as when (15, 0, 5) is sampled with mask 1.
        Assert.Equal(hit.Position.X < 10 || (hit.Position.X == 10 && (mask & 1) != 0) ? 0 : 1, hit.Area);
    }

    [Fact]
    public void With_no_surface_loaded_nothing_is_found_and_a_removed_surface_is_gone()
    {
        // The unlimited distance rules out range as the cause of a miss; only the lack of a
        // surface can explain it.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, float.PositiveInfinity, NavMesh.AllAreas));
        var data = TwoSquares();
        NavMesh.AddData(data);
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 1, NavMesh.AllAreas));
        Assert.True(NavMesh.RemoveData(data));
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, float.PositiveInfinity, NavMesh.AllAreas));
    }

    [Fact]
    public void A_surface_built_from_a_mesh_is_placed_by_its_matrix()
    {
        var mesh = new Mesh("floor")
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // Numerics applies the left matrix first, so the unit square is scaled and then moved,
        // covering x 100..104 and z 0..4 at height 2. Swapped, the offset would be scaled too and
        // land at x = 400.
        var data = NavMeshData.FromMesh(mesh, area: 3, Matrix4x4.CreateScale(4) * Matrix4x4.CreateTranslation(100, 2, 0));
        // The point is 8 above the surface, within the limit of 10. The last check repeats the
        // query with a mask for area 0 only, so there the area alone causes the miss.
        Assert.True(data.SamplePosition(new Vector3(103, 10, 3), out var hit, 10, 1 << 3));
        Assert.Equal(new Vector3(103, 2, 3), hit.Position);
        Assert.Equal(3, hit.Area);
        Assert.Equal(1 << 3, hit.Mask);
        Assert.False(data.SamplePosition(new Vector3(103, 10, 3), out _, 10, 1));
    }

    // An L of three squares: (0..10, 0..10), (0..10, 10..20) and (10..20, 10..20), seen from above.
    static NavMeshData ElShape() => new(
        new[]
        {
            new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10),
            new Vector3(10, 0, 20), new Vector3(0, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, 10),
        },
        new[] { 0, 3, 2, 0, 2, 1, 3, 5, 4, 3, 4, 2, 2, 4, 6, 2, 6, 7 });

    [Fact]
    public void A_path_around_the_inner_corner_bends_exactly_there()
    {
        // The straight line from (5, 2) to (18, 15) in x and z reaches x = 10 at z = 7, inside the
        // missing square, so the path has to bend at the vertex (10, 10).
        NavMesh.AddData(ElShape());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 2), new Vector3(18, 0, 15), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.Equal(new[] { new Vector3(5, 0, 2), new Vector3(10, 0, 10), new Vector3(18, 0, 15) }, path.Corners);
    }

    [Fact]
    public void A_straight_path_has_only_its_ends_and_a_blocked_one_is_partial()
    {
        NavMesh.AddData(TwoSquares());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(19, 0, 9), NavMesh.AllAreas, path));
        // The line crosses from one square to the other at (10, 0, 5); crossing triangle edges
        // must not add corners.
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(19, 0, 9) }, path.Corners);

        // Area 1 is not allowed: the goal is moved to the nearest area-0 point, which is reachable.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(19, 0, 9), 1, path));
        Assert.Equal(new Vector3(10, 0, 9), path.Corners[^1]);
    }

    [Fact]
    public void Separate_islands_give_a_partial_path_to_the_nearest_reachable_point()
    {
        // The two triangles share no vertex, so no path can cross between them.
        var data = new NavMeshData(
            new[]
            {
                new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(4, 0, 0),
                new Vector3(10, 0, 0), new Vector3(10, 0, 4), new Vector3(14, 0, 0),
            },
            new[] { 0, 1, 2, 3, 4, 5 });
        NavMesh.AddData(data);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(11, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        // The goal lies on an allowed surface, but not a reachable one. Its projection onto the
        // first triangle's slanted edge is (7, 0, -3), beyond the end of that edge, which leaves
        // the vertex (4, 0, 0) as the nearest point.
        Assert.Equal(new Vector3(4, 0, 0), path.Corners[^1]);
    }

    [Fact]
    public void An_agent_walks_over_both_triangles_to_its_destination_at_its_speed()
    {
        NavMesh.AddData(new NavMeshData(
            new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) },
            new[] { 0, 1, 2, 0, 2, 3 }));
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(1, 0.5f, 9);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.Speed = 2;
        Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
        Assert.Equal(new Vector3(1, 0, 9), walker.Transform.Position); // put onto the surface
        float length = agent.RemainingDistance;
        // The way is a straight line of 8 by 8 across the shared diagonal: the square root of 64 +
        // 64, about 11.31.
        Assert.Equal(MathF.Sqrt(128), length, 3);

        _host.StepFrames(30, 0.1); // 3 s at 2 m/s: 6 m of ~11.3
        Assert.Equal(length - 6, agent.RemainingDistance, 2);
        Assert.True(agent.HasPath);
        var forward = Vector3.Normalize(new Vector3(1, 0, -1));
        // A dot product above 0.999 allows the agent to face about 2.5 degrees off its direction
        // of travel.
        Assert.True(Vector3.Dot(walker.Transform.Forward, forward) > 0.999f);

        // The remaining 5.31 m take about 27 frames, so 40 also cover frames after arrival, in
        // which the agent must neither overshoot nor drift.
        _host.StepFrames(40, 0.1);
        Assert.True(Vector3.Distance(new Vector3(9, 0, 1), walker.Transform.Position) < 1e-4f);
        Assert.False(agent.HasPath);
        Assert.Equal(0, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void An_agent_turns_the_corner_and_stops_short_by_its_stopping_distance()
    {
        NavMesh.AddData(ElShape());
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(5, 0, 2);
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.Speed = 5;
        agent.StoppingDistance = 1;
        agent.SetDestination(new Vector3(18, 0, 15));
        // The next corner is known as soon as the destination is set, before any frame has run.
        Assert.Equal(new Vector3(10, 0, 10), agent.SteeringTarget);
        // Both legs are about 9.43 m. Less the stopping distance that is 17.87 m, or some 3.6 s at
        // speed 5, and the loop runs 5 s.
        for (int i = 0; i < 100; i++)
        {
            _host.Step(0.05);
            var p = walker.Transform.Position;
            // Checked after each step, because a cut corner would not show in the final position.
            // The 0.001 leaves room for rounding at the corner itself.
            Assert.False(p.X > 10.001f && p.Z < 9.999f, $"cut through the missing square at {p}");
        }
        Assert.Equal(1, Vector3.Distance(walker.Transform.Position, new Vector3(18, 0, 15)), 3);
        Assert.False(agent.HasPath);
    }
}
