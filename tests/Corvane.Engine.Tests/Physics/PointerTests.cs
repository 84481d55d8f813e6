/*
 * Checks how PhysicsPointer turns a screen position or a ray into down and up calls on the
 * collider it meets. Each test places spheres that carry a ContactRecorder, drives Press and
 * Release by hand and compares the recorded calls. The spheres live in the scene of a headless
 * host, which is made for each test and disposed after it.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Physics;

namespace Corvane.Engine.Tests.Physics;

public sealed class PointerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static ContactRecorder Target(string name, float x)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0, 10);
        o.AddComponent<SphereCollider>();
        return o.AddComponent<ContactRecorder>();
    }

    // A stand-in for a camera at the origin looking along +Z: one world unit per 100 pixels.
    static Ray? ScreenRay(Vector2 pixel) => new Ray(new Vector3(pixel.X / 100f, pixel.Y / 100f, 0), Vector3.UnitZ);

    [Fact]
    public void Press_goes_to_the_collider_under_the_pointer_and_release_to_where_it_began()
    {
        var left = Target("left", -2);
        var right = Target("right", 2);
        var pointer = new PhysicsPointer(ScreenRay);

        // At 100 pixels per unit, pixel x = -200 starts the ray at x = -2, through the left sphere
        // and clear of the right one at x = 2.
        Assert.Equal("left", pointer.Press(new Vector2(-200, 0))?.Name);
        Assert.Equal(new[] { "down" }, left.Calls);
        Assert.Empty(right.Calls);

        pointer.Release();
        Assert.Equal(new[] { "down", "up" }, left.Calls);
        Assert.Null(pointer.Pressed);
        // Nothing is pressed any more, so this release must not record a second "up".
        pointer.Release();
        Assert.Equal(new[] { "down", "up" }, left.Calls);
        Assert.Empty(right.Calls);
    }

    [Fact]
    public void A_press_over_nothing_or_on_a_masked_layer_calls_no_one()
    {
        var target = Target("target", 0);
        target.SceneObject.Layer = 5;
        var pointer = new PhysicsPointer(ScreenRay) { LayerMask = ~(1 << 5) };

        // The ray runs through the target's centre, so only the mask, with bit 5 cleared, can stop
        // it.
        Assert.Null(pointer.Press(new Vector2(0, 0)));
        Assert.Null(pointer.Press(new Ray(new Vector3(0, 5, 0), Vector3.UnitZ)));
        pointer.LayerMask = Engine.Physics.Physics.AllLayers;
        Assert.Null(pointer.Press(new Vector2(0, 500)));
        pointer.Release();
        Assert.Empty(target.Calls);

        Assert.NotNull(pointer.Press(new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitZ)));
        pointer.Release();
        Assert.Equal(new[] { "down", "up" }, target.Calls);
    }
}
