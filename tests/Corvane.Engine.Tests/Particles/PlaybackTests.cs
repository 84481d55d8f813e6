/*
 * Checks the playback states of a particle system and what moves it between them: Play, Pause,
 * Stop, Clear, Simulate, prewarming and the end of a one-shot cycle. It also covers how parents
 * and children share these calls, and sub-emitters fed by a parent's deaths. Particle counts serve
 * as the clock: with a known rate and long lifetimes, a count tells how much time the system
 * really played. Tests that need to control the start switch PlayOnAwake off; the others start
 * with the first frame that Run steps.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;

namespace Corvane.Engine.Tests.Particles;

public sealed class PlaybackTests : ParticleFixture
{
    /// <summary>
    /// Stopped and alive are separate: a system that has stopped emitting stays alive while
    /// particles remain. IsAlive is called with its default here, which takes children into
    /// account.
    /// </summary>
    static (bool playing, bool paused, bool stopped, bool alive) States(ParticleSystem ps) =>
        (ps.IsPlaying, ps.IsPaused, ps.IsStopped, ps.IsAlive());

    [Fact]
    public void Play_pause_stop_and_clear_move_between_the_states()
    {
        var ps = System(10f);
        Assert.Equal((false, false, true, false), States(ps));   // plays from its first frame
        Run(4, 0.25);
        Assert.Equal((true, false, false, true), States(ps));
        Assert.Equal(10, ps.ParticleCount);

        ps.Pause();
        Run(4, 0.25);
        Assert.Equal((false, true, false, true), States(ps));
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(1f, ps.Time, 4);                             // time stands still too

        // Play resumes a paused system where it stood: the 10 particles stay and 0.5 s adds 5.
        ps.Play();
        Run(2, 0.25);
        Assert.Equal(15, ps.ParticleCount);

        ps.Stop();                                                 // stop emitting, keep what lives
        Run(2, 0.25);
        Assert.Equal((false, false, true, true), States(ps));
        Assert.Equal(15, ps.ParticleCount);

        ps.Clear();
        Assert.Equal((false, false, true, false), States(ps));
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Run(2, 0.25);
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop(true, StopBehavior.StopEmittingAndClear);
        Assert.Equal((false, false, true, false), States(ps));
    }

    [Fact]
    public void A_one_shot_system_stops_by_itself_once_its_last_particle_dies()
    {
        var ps = System(10f);
        ps.Main.Looping = false;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = 0.5f;
        // One second ends the emission, but the particles born in the last half second still live,
        // so the system counts as playing without emitting.
        Run(4, 0.25);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        // A particle born at the very end, at 1 s, is dead by 1.5 s, which lets the system stop.
        Run(2, 0.25);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void A_child_keeps_its_parent_alive_and_follows_play_and_stop_with_children()
    {
        var parent = System(0f, "parent");
        parent.Main.PlayOnAwake = false;
        var child = System(4f, "child");
        child.Main.PlayOnAwake = false;
        child.Transform.SetParent(parent.Transform);

        // Neither system plays on awake, so the child can only have been started through its
        // parent. Its 2 particles are 0.5 s at four per second.
        parent.Play();
        Run(2, 0.25);
        Assert.True(child.IsPlaying);
        Assert.Equal(2, child.ParticleCount);
        // The parent has no particles of its own, so only the child's keep it alive; leaving
        // children out of the question gives false.
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
        parent.Stop(true, StopBehavior.StopEmittingAndClear);
        Assert.True(child.IsStopped);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_as_if_one_cycle_had_played()
    {
        var warm = System(10f, "warm");
        warm.Main.Duration = 2f;
        // Chosen to fall between births, which are 0.1 s apart. At 2 s the living ones were born
        // from 1.1 to 2.0 s, which makes 10, and none is close to its death.
        warm.Main.StartLifetime = 0.95f;
        warm.Main.Prewarm = true;
        warm.Main.StartDelay = 5f; // ignored when prewarming
        warm.Main.PlayOnAwake = false;
        var cold = System(10f, "cold");
        cold.Main.Duration = 2f;
        cold.Main.StartLifetime = 0.95f;
        cold.Main.PlayOnAwake = false;

        // The counts are read without stepping a frame, so Play itself must do the prewarming.
        warm.Play();
        Assert.Equal(10, warm.ParticleCount);   // a second's worth lives at any time
        Assert.Equal(0f, warm.Time, 3);          // and the cycle begins again
        cold.Play();
        cold.Simulate(2f, restart: false);
        Assert.True(cold.IsPaused);
        // Remaining lifetimes are sorted and rounded before comparing, since the two ways may
        // store the particles in another order and differ by rounding.
        Assert.Equal(cold.ParticleCount, warm.ParticleCount);
        // The steady state is the same whichever way it was reached.
        Assert.Equal(Read(cold).Select(p => MathF.Round(p.RemainingLifetime, 3)).Order(), Read(warm).Select(p => MathF.Round(p.RemainingLifetime, 3)).Order());
    }

    [Fact]
    public void Simulate_restarts_runs_ahead_and_pauses_and_repeats_exactly()
    {
        var ps = System(15f);
        ps.Shape.Enabled = true;
        ps.Main.StartSpeed = 2f;
        ps.Simulate(1f);
        Assert.True(ps.IsPaused);
        Assert.Equal(15, ps.ParticleCount);
        var first = Read(ps);
        // These are the first frames the system sees, and starting on awake must not undo the
        // pause left by Simulate.
        Run(3, 0.25);
        Assert.Equal(first, Read(ps));           // paused: frames change nothing
        // Continues from 1 s to 1.5 s: 15 × 1.5 = 22.5, so 22 whole particles.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(22, ps.ParticleCount);
        ps.Simulate(1f);                         // restart: the same particles as the first time
        Assert.Equal(first, Read(ps));
    }

    [Fact]
    public void Sub_emitters_emit_where_particles_die_only_while_switched_on()
    {
        var parent = System(0f, "parent");
        parent.Main.StartLifetime = 0.45f;
        parent.Main.StartSpeed = 2f;
        parent.Emission.AddBurst(new Burst(0f, 3));
        var sparks = System(50f, "sparks");
        sparks.Transform.SetParent(parent.Transform);
        parent.SubEmitters.Add(sparks, SubEmitterType.Death, 4);

        Run(10, 0.1);
        Assert.Equal(50, sparks.ParticleCount);  // switched off: it is fed nothing and emits on its own
        sparks.Clear();
        parent.SubEmitters.Enabled = true;
        // Replaying is needed because the parent's burst at time 0 has already fired; the clear
        // reaches the sparks as well, being a child.
        parent.Stop(true, StopBehavior.StopEmittingAndClear);
        parent.Play();
        // The parent's particles run out at 0.45 s, within the fifth step. Their last position is
        // from the fourth: speed 2 × 0.4 s = 0.8. Had the sparks still emitted on their own, 0.6 s
        // would have added 30.
        Run(6, 0.1);
        Assert.Equal(12, sparks.ParticleCount);  // three deaths, four each, none of its own emission
        Assert.All(Read(sparks), p => Assert.Equal(0.8f, World(sparks, p).Z, 3)); // where the parent's particles were last: 0.8 along +z
    }
}
