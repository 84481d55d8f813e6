/*
 * Pins how transforms combine parent and child placement: world position, facing, inverse mapping,
 * reparenting, Euler angles and sibling order. Each test builds a small tree of scene objects,
 * sets placements and compares what the transform derives with hand-worked numbers or with its own
 * WorldToLocal matrix. A headless host is created before each case and disposed after it, because
 * xUnit builds a new instance of the class per case.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tolerance is an absolute distance that absorbs float rounding. A NaN in either vector
    /// makes the comparison false, so it fails the test.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_parent_rotation_scale_and_translation()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        // Scale acts first, then rotation, then the parent's position: (0, 0, 1) becomes (0, 0,
        // 2), then (2, 0, 0), then (12, 0, 0).
        child.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned 90 degrees about Y points along +X.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(child.Position, child.TransformPoint(Vector3.Zero));
        // The way back undoes the steps in reverse: less the parent's position (2, 0, 0), turned
        // back (0, 0, 2), halved (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position) / 1f);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 90, 0), child.EulerAnglesDegrees);
        Near(Vector3.Zero, Vector3.Transform(child.Position, child.WorldToLocal));
    }

    // Parent and child placements: position, Euler angles, scale (mirrored too, and too small to invert).
    [Theory]
    [InlineData(10, 0, 0, 0, 90, 0, 2, 2, 2, 1, 2, 3, 0, 0, 0, 1, 1, 1)]
    [InlineData(640, 360, 0, 0, 0, 0, 0.5f, 0.5f, 1, -30, 12, 0, 0, 0, 0, 1, 1, 1)]
    [InlineData(3, -4, 5, 30, 45, 60, 1, 3, 0.25f, 7, 8, -9, 10, 200, 300, 2, 0.5f, 4)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 1, 1, 5, 6, 0, 0, 0, 20, 1, 1, 1)]
    [InlineData(1, 1, 1, 0, 0, 45, 1, 1, 1, 2, 0, 0, 0, 0, 0, 1, 0, 1)]
    [InlineData(-20, 5, 1, 0, 30, 0, -1, 1, 1, 4, -3, 2, 15, 0, 70, 1, -2, 0.5f)]
    [InlineData(0, 0, 0, 0, 0, 180, -1, -1, -1, 1, 2, 3, 90, 0, 0, 1, 1, -1)]
    [InlineData(2, 3, 0, 0, 0, 10, 1e-16f, 1e-16f, 1e-16f, 1, 1, 1, 0, 0, 0, 1, 1, 1)]
    public void Points_are_brought_into_a_transform_as_its_inverted_world_matrix_brings_them(
        float px, float py, float pz, float pax, float pay, float paz, float psx, float psy, float psz,
        float cx, float cy, float cz, float cax, float cay, float caz, float csx, float csy, float csz)
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(px, py, pz);
        parent.LocalEulerAngles = new Vector3(pax, pay, paz);
        parent.LocalScale = new Vector3(psx, psy, psz);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(cx, cy, cz);
        child.LocalEulerAngles = new Vector3(cax, cay, caz);
        child.LocalScale = new Vector3(csx, csy, csz);

        // A chain scaled to nothing has no inverse: the world matrix's inverse is then the identity.
        foreach (var world in new[] { Vector3.Zero, new Vector3(100, -50, 3), new Vector3(-7.5f, 0.25f, 12) })
        {
            // The identity hands (100, -50, 3) back unchanged, so InverseTransformPoint has to
            // fall back the same way instead of dividing by a zero scale.
            Near(Vector3.Transform(world, parent.WorldToLocal), parent.InverseTransformPoint(world));
            Near(Vector3.Transform(world, child.WorldToLocal), child.InverseTransformPoint(world));
        }
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_when_asked()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(5, 5, 5);
        b.LocalEulerAngles = new Vector3(0, 0, 45);
        // Seen from b the offset is (-4, -3, -2) and b is turned 45 degrees, so a needs a new
        // local position for its world position to hold.
        a.SetParent(b);
        Near(new Vector3(1, 2, 3), a.Position);
        Assert.Same(b, a.Parent);
        a.SetParent(null, worldPositionStays: false);
        Near(a.LocalPosition, a.Position);
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 10, 5)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = EulerAngles.ToQuaternion(t.LocalEulerAngles);
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 0.9999f);
        // Near compares plain numbers, so 200 and 300 must read back as such, not as the equal
        // turns -160 and -60.
        Near(new Vector3(x, y, z), t.LocalEulerAngles);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new SceneObject("p").Transform;
        var a = new SceneObject("a").Transform; a.SetParent(p);
        var b = new SceneObject("b").Transform; b.SetParent(p);
        // The order was a, b by attachment; moving b to the front pushes a to index 1.
        b.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, p.Children.Select(c => c.Name));
        Assert.Equal(1, a.GetSiblingIndex());
    }
}
