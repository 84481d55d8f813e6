/*
 * Checks rigid bodies and colliders through the engine's frame loop: contact and trigger
 * callbacks, ignored layers, mesh colliders, force modes, kinematic bodies and the removal of
 * bodies. Each test builds scene objects, steps the host at 0.02 s per frame, and then reads
 * transforms, velocities or the calls logged by a ContactRecorder. In a folded log, repeated stays
 * become one entry that ends in their count. Objects are not handed to the host; they join its
 * world as they are created.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Physics;

namespace Corvane.Engine.Tests.Physics;

public sealed class CollisionTests : IDisposable
{
    // One physics step per frame.
    const double Frame = 0.02;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own host,
    /// disposed at its end.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static SceneObject Ground()
    {
        var ground = new SceneObject("ground");
        // Half the box's height below zero, which puts the top surface at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return ground;
    }

    static SceneObject FallingBox(string name, float height)
    {
        var box = new SceneObject(name);
        box.Transform.Position = new Vector3(0, height, 0);
        box.AddComponent<BoxCollider>();
        box.AddComponent<RigidBody>();
        return box;
    }

    [Fact]
    public void A_falling_box_lands_once_stays_while_resting_and_leaves_when_lifted()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var box = FallingBox("box", 3);
        var log = box.AddComponent<ContactRecorder>();

        // Three seconds. Falling 2.5 m takes about 0.71 s, or 36 steps, which leaves some 114
        // steps of resting contact for the count of stays.
        _host.StepFrames(150, Frame);

        // The box is one unit high, so its centre rests near 0.5; the range allows for a little
        // sinking in.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        var folded = log.Folded();
        Assert.Equal(2, folded.Count);
        Assert.Equal("enter ground", folded[0]);
        Assert.StartsWith("stay ground x", folded[1]);
        // The count follows the last x in the entry, so an x inside a name would not disturb the
        // parsing.
        Assert.True(int.Parse(folded[1].Split('x')[^1]) > 100);

        // The landing: the ground's surface pushes up on the box and down on the ground, at the impact speed.
        var landing = log.Collisions[0];
        Assert.Same(ground.GetComponent<Collider>(), landing.Collider);
        Assert.NotEmpty(landing.Contacts);
        Assert.All(landing.Contacts, p => Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f));
        Assert.All(landing.Contacts, p => Assert.InRange(p.Point.Y, -0.1f, 0.1f));
        // Positive although the box falls: seen from the box, the ground comes up at it. The
        // ground's recorder gets the same velocity negated.
        Assert.InRange(landing.RelativeVelocity.Y, 5f, 9f); // fell about 2.5 m: ~7 m/s
        Assert.True(Vector3.Dot(groundLog.Collisions[0].GetContact(0).Normal, -Vector3.UnitY) > 0.99f);
        Assert.Equal(-landing.RelativeVelocity, groundLog.Collisions[0].RelativeVelocity);
        Assert.Equal("enter box", groundLog.Calls[0]);

        // Only the calls are cleared. Collisions keeps its history, so its last entry below is the
        // exit, which carries no contacts.
        log.Calls.Clear();
        box.Transform.Position = new Vector3(0, 4, 0);
        _host.Step(Frame);
        _host.Step(Frame);
        Assert.Equal(new[] { "exit ground" }, log.Calls);
        Assert.Empty(log.Collisions[^1].Contacts);
        Assert.Equal("exit box", groundLog.Calls[^1]);
        // Two steps of gravity from rest cost only about a centimetre, so the box stays where it
        // was put and is not pulled back to the ground.
        Assert.True(box.Transform.Position.Y > 3.9f);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_reports_enter_stays_and_exit_and_is_not_stopped()
    {
        var zone = new SceneObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4, 1, 4);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        ball.AddComponent<RigidBody>();
        var ballLog = ball.AddComponent<ContactRecorder>();

        // 1.2 s of free fall is about 7 m, from 2 down to about -5. The zone spans -0.5 to 0.5, so
        // the ball passes right through it, and ending below -3 shows it was not held up.
        _host.StepFrames(60, Frame);

        Assert.True(ball.Transform.Position.Y < -3, $"ball at {ball.Transform.Position.Y}");
        var folded = zoneLog.Folded();
        Assert.Equal(3, folded.Count);
        Assert.Equal("trigger-enter ball", folded[0]);
        Assert.StartsWith("trigger-stay ball x", folded[1]);
        Assert.Equal("trigger-exit ball", folded[2]);
        // Both sides must see the same events, including the same number of stays, so only the
        // name is swapped.
        Assert.Equal(new[] { "trigger-enter zone", folded[1].Replace("ball", "zone"), "trigger-exit zone" }, ballLog.Folded());
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Ground();
        var box = FallingBox("ghost", 1);
        box.Layer = 9;
        var log = box.AddComponent<ContactRecorder>();
        // Set as (0, 9) and asked as (9, 0): the order of the pair does not matter.
        Engine.Physics.Physics.IgnoreLayerCollision(0, 9);
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(9, 0));

        // One second of free fall is about 4.9 m, enough to take the box from 1 to well below the
        // ground if nothing stops it.
        _host.StepFrames(50, Frame);

        Assert.Empty(log.Calls);
        Assert.True(box.Transform.Position.Y < -2);
    }

    [Fact]
    public void A_ball_rolls_onto_a_static_triangle_mesh_and_rests_on_it()
    {
        var floor = new SceneObject("floor");
        var mesh = floor.AddComponent<MeshCollider>();
        // A flat square of two triangles sharing the diagonal from corner 0 to corner 2, both
        // wound so that their normals point up by the right-hand rule.
        mesh.SetTriangles(
            new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var ball = new SceneObject("ball");
        // x equals z, so the ball comes down right on the diagonal where the two triangles meet.
        ball.Transform.Position = new Vector3(1, 2, 1);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<RigidBody>();
        var log = ball.AddComponent<ContactRecorder>();

        _host.StepFrames(100, Frame);

        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.StartsWith("enter floor", log.Calls[0]);
    }

    /// <summary>
    /// The push is 1 along x on a mass of 2. Force and Acceleration are multiplied by the step
    /// time, Force and Impulse divided by the mass: Force gives 1 × 0.02 / 2 = 0.01.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1f)]
    [InlineData(ForceMode.Impulse, 0.5f)]        // 1 N·s on 2 kg
    [InlineData(ForceMode.Force, 0.01f)]         // 1 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.02f)]  // 1 m/s² for one step
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float expectedSpeed)
    {
        var obj = new SceneObject("body");
        var body = obj.AddComponent<RigidBody>();
        body.Mass = 2;
        body.UseGravity = false;
        body.Drag = 0;
        body.AddForce(new Vector3(1, 0, 0), mode);
        _host.Step(Frame);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4);
        // The new velocity already moves the body for the full step in which it was applied: 0.5
        // m/s gives 0.01 m.
        Assert.Equal(expectedSpeed * (float)Frame, obj.Transform.Position.X, 4);
        _host.Step(Frame);
        Assert.Equal(expectedSpeed, body.Velocity.X, 4); // no continuing push after the step it was given for
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = new Vector3(-2, 0, 0);
        pusher.AddComponent<BoxCollider>();
        pusher.AddComponent<RigidBody>().IsKinematic = true;
        var crate = new SceneObject("crate");
        crate.AddComponent<BoxCollider>();
        var crateBody = crate.AddComponent<RigidBody>();
        // There is no ground here, so without this the crate would fall out of the pusher's path.
        crateBody.UseGravity = false;

        // Fifty moves of 0.05 take the pusher from -2 to 0.5. The unit boxes touch once it reaches
        // -1, and from then on the crate has to give way.
        for (int i = 0; i < 50; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            _host.Step(Frame);
        }

        Assert.Equal(0.5f, pusher.Transform.Position.X, 3); // not moved by the simulation
        Assert.True(crate.Transform.Position.X > 0.9f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void The_physics_step_subscription_ends_with_the_last_body()
    {
        var box = FallingBox("box", 3);
        Assert.Equal(1, PhysicsSpace.Of(_host.World).BodyCount);
        // Takes effect at once: the body count is read again with no frame stepped in between.
        EngineObject.DestroyImmediate(box);
        Assert.Equal(0, PhysicsSpace.Of(_host.World).BodyCount);
        // Stepping a world without bodies must still work, and a ray down the column where the box
        // stood must find no collider left behind.
        _host.Step(Frame);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY));
    }
}
