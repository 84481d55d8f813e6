/*
 * Checks which transform particles follow in local, world and custom simulation space. Read
 * returns positions in the simulation space, and World turns them into world positions through
 * SimulationToWorld, so comparing the two shows what is stored and what follows. Each test births
 * a single motionless particle, then moves the transforms or lets gravity act.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;

namespace Corvane.Engine.Tests.Particles;

public sealed class SimulationSpaceTests : ParticleFixture
{
    ParticleSystem Placed(SimulationSpace space)
    {
        var ps = System();
        ps.Main.SimulationSpace = space;
        // Placed before the first step, because the burst at time 0 takes its birth point from the
        // transform in that step.
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Emission.AddBurst(new Burst(0f, 1));
        Run(1, 0.1);
        return ps;
    }

    [Fact]
    public void Moving_the_object_carries_local_particles_along_but_leaves_world_ones()
    {
        var local = Placed(SimulationSpace.Local);
        var world = Placed(SimulationSpace.World);
        Assert.Equal(new Vector3(1, 2, 3), World(local, Read(local)[0]));
        Assert.Equal(new Vector3(1, 2, 3), World(world, Read(world)[0]));

        // Both objects make the same move, so the simulation space alone accounts for the
        // difference: the local particle stays at zero in its own space, the world one at its
        // birth point.
        local.Transform.Position = new Vector3(-4, 0, 0);
        world.Transform.Position = new Vector3(-4, 0, 0);
        Run(1, 0.1);
        Assert.Equal(new Vector3(-4, 0, 0), World(local, Read(local)[0]));
        Assert.Equal(Vector3.Zero, Read(local)[0].Position);
        Assert.Equal(new Vector3(1, 2, 3), World(world, Read(world)[0]));
        Assert.Equal(new Vector3(1, 2, 3), Read(world)[0].Position);
    }

    [Fact]
    public void Custom_space_particles_follow_the_custom_transform_not_the_system()
    {
        var anchor = new SceneObject("anchor").Transform;
        anchor.Position = new Vector3(5, 0, 0);
        var ps = System();
        ps.Main.SimulationSpace = SimulationSpace.Custom;
        ps.Main.CustomSimulationSpace = anchor;
        ps.Transform.Position = new Vector3(0, 1, 0);
        ps.Emission.AddBurst(new Burst(0f, 1));
        Run(1, 0.1);
        // Born at the system, (0, 1, 0), less the anchor at (5, 0, 0).
        Assert.Equal(new Vector3(-5, 1, 0), Read(ps)[0].Position);   // stored relative to the anchor

        // The system's move must have no effect. The anchor's 7 along z carries the particle from
        // (0, 1, 0) to (0, 1, 7).
        ps.Transform.Position = new Vector3(0, 9, 0);
        anchor.Position = new Vector3(5, 0, 7);
        Run(1, 0.1);
        Assert.Equal(new Vector3(0, 1, 7), World(ps, Read(ps)[0]));
    }

    [Fact]
    public void Gravity_pulls_down_the_world_even_in_a_turned_local_space()
    {
        var ps = System();
        ps.Main.GravityModifier = 1f;
        ps.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0, 0, 90)); // local x points up
        ps.Emission.AddBurst(new Burst(0f, 1));
        Run(10, 0.1);
        var p = Read(ps)[0];
        // Velocity is stored in the turned local space, so the fall is along local -x.
        // TransformNormal applies the rotation without the translation.
        var worldVelocity = Vector3.TransformNormal(p.Velocity, ps.SimulationToWorld);
        Assert.Equal(-9.81f * 0.9f, worldVelocity.Y, 3); // nine steps after the birth step
        Assert.Equal(0f, worldVelocity.X, 3);
    }
}
