/*
 * Checks the physics ray queries against three boxes lined up along +Z, two solid and one a
 * trigger. The constructor builds that line for each test inside a fresh headless host, and the
 * tests then vary the layer mask, the reach and the trigger handling, or move and scale the boxes.
 * No test steps the host, so each query has to work from the transforms as they stand at the time
 * of the call.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Physics;
using PhysicsQueries = Corvane.Engine.Physics.Physics;

namespace Corvane.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // Along +Z from the origin: "near" (layer 0) faces the ray at 4.5, "far" (layer 8) at 9.5,
    // and a trigger "mist" (layer 0) at 1.5.
    public RaycastTests()
    {
        Place("near", 0, 5, isTrigger: false);
        Place("far", 8, 10, isTrigger: false);
        Place("mist", 0, 2, isTrigger: true);
    }

    static void Place(string name, int layer, float z, bool isTrigger)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0, 0, z);
        // The box keeps its default size, which reaches half a unit each way: a centre at z = 5
        // puts the near face at 4.5.
        o.AddComponent<BoxCollider>().IsTrigger = isTrigger;
    }

    /// <summary>
    /// The limits 9.4 and 9.6 lie on either side of the far box's face at 9.5, so the first misses
    /// and the second hits. Mask 1 &lt;&lt; 8 passes through "near" although it stands in front,
    /// and mask 0 admits no layer.
    /// </summary>
    [Theory]
    [InlineData(PhysicsQueries.AllLayers, float.PositiveInfinity, "near", 4.5f)]
    [InlineData(1 << 8, float.PositiveInfinity, "far", 9.5f)]
    [InlineData(1 << 8, 9.4f, null, 0f)]
    [InlineData(1 << 8, 9.6f, "far", 9.5f)]
    [InlineData(PhysicsQueries.AllLayers, 4.4f, null, 0f)]
    [InlineData(1 << 3, float.PositiveInfinity, null, 0f)]
    [InlineData(1 | (1 << 8), 500f, "near", 4.5f)]
    [InlineData(0, float.PositiveInfinity, null, 0f)]
    public void Solid_hits_follow_the_layer_mask_and_the_maximum_distance(int mask, float maxDistance, string? expected, float distance)
    {
        // The direction has length 3 on purpose: the distance must still come out in world units,
        // 4.5 and not 1.5.
        bool hit = PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ * 3, out var info, maxDistance, mask, TriggerQuery.Ignore);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), info.Point);
        Assert.True(Vector3.Dot(info.Normal, -Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Triggers_are_hit_unless_the_query_ignores_them()
    {
        Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("mist", hit.Collider.Name);
        // This switch is static and outlives the test, so the finally block turns it back on even
        // when an assertion fails.
        PhysicsQueries.QueriesHitTriggers = false;
        try
        {
            Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
            Assert.Equal("near", hit.Collider.Name);
            // An explicit Collide wins over the switch, which is still off here.
            Assert.True(PhysicsQueries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, triggers: TriggerQuery.Collide));
            Assert.Equal("mist", hit.Collider.Name);
        }
        finally { PhysicsQueries.QueriesHitTriggers = true; }
    }

    [Fact]
    public void Raycast_all_lists_every_collider_in_reach_nearest_first()
    {
        var all = PhysicsQueries.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 20);
        Assert.Equal(new[] { "mist", "near", "far" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 1.5f, 4.5f, 9.5f }, all.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new[] { "mist", "near" }, PhysicsQueries.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 9).Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_collider_moved_or_disabled_this_frame_is_seen_where_it_is_now()
    {
        var near = SceneObject.Find("near")!;
        near.Transform.Position = new Vector3(0, 0, 7);
        // With layer 0 only and triggers ignored, "near" is the one candidate left: its face is at
        // 7 - 0.5 = 6.5, and once it is disabled the same ray finds nothing.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, layerMask: 1, triggers: TriggerQuery.Ignore));
        Assert.Equal(6.5f, hit.Distance, 3);
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1, triggers: TriggerQuery.Ignore));
    }

    [Fact]
    public void Scaled_and_offset_volumes_are_hit_where_they_are()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(20, 0, 0);
        wall.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = wall.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, 1); // 2 units in the world at this scale
        // Scale 2 makes the box 2 units wide and moves its centre to z = 2, so it spans y -1 to 1
        // and z 1 to 3. Falling from y = 10, the ray meets the top at y = 1 after 9 units.
        Assert.True(PhysicsQueries.Raycast(new Vector3(20, 10, 2), -Vector3.UnitY, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        Assert.False(PhysicsQueries.Raycast(new Vector3(20, 10, -1.5f), -Vector3.UnitY));
        Assert.Equal(new Vector3(19, -1, 1), box.Bounds.Min);
    }
}
