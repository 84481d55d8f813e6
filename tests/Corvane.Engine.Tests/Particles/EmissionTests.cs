/*
 * Checks when and how many particles a system emits, how they age and die, and that a seed fixes
 * the outcome. The tests build a system with System, override a few settings, advance the engine
 * with Run, then look at ParticleCount or at the particles copied out by Read. System gives a
 * lifetime and duration of 100 s, so unless a test shortens them the live count equals the number
 * emitted.
 */
using Corvane.Engine.Particles;

namespace Corvane.Engine.Tests.Particles;

public sealed class EmissionTests : ParticleFixture
{
    /// <summary>
    /// Expected is rate times step times frames, rounded down: 0.5 × 0.25 × 12 = 1.5 gives 1. The
    /// steps are binary fractions, so summing them adds no rounding error that could shift a birth
    /// into another frame.
    /// </summary>
    [Theory]
    [InlineData(8f, 0.125, 8, 8)]     // one per frame
    [InlineData(10f, 0.25, 4, 10)]    // two and a half per frame, carried over
    [InlineData(4f, 0.25, 12, 12)]
    [InlineData(0.5f, 0.25, 12, 1)]   // one every two seconds
    public void Rate_over_time_emits_that_many_per_second(float rate, double step, int frames, int expected)
    {
        var ps = System(rate);
        Run(frames, step);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Newly_emitted_particles_are_aged_by_when_in_the_frame_they_were_born()
    {
        var ps = System(10f);
        ps.Main.StartSpeed = 1f;
        ps.Shape.Enabled = false; // straight along +z
        // At ten per second the births fall at 0.1 and 0.2 s, so at the end of this 0.25 s frame
        // the ages are 0.15 and 0.05.
        Run(1, 0.25);
        var ages = Read(ps).Select(p => p.Age).OrderBy(a => a).ToArray();
        Assert.Equal(new[] { 0.05f, 0.15f }, ages.Select(a => MathF.Round(a, 4)).ToArray());
        // Position follows age: speed 1 along +z.
        Assert.All(Read(ps), p => Assert.Equal(p.Age, p.Position.Z, 4));
    }

    [Theory]
    [InlineData(0.5f, 5, 1, 0.01f, 5)]    // once
    [InlineData(0.25f, 3, 3, 0.5f, 9)]    // at 0.25, 0.75, 1.25
    [InlineData(0f, 2, 0, 0.6f, 8)]       // repeated for the cycle: 0, 0.6, 1.2, 1.8
    [InlineData(1.9f, 4, 2, 0.5f, 4)]     // the second repetition (2.4) lies past the end
    public void Bursts_fire_at_their_times_for_their_cycles(float time, int count, int cycles, float interval, int expected)
    {
        var ps = System();
        ps.Emission.RateOverTime = 0f;
        ps.Emission.AddBurst(new Burst(time, count, cycles, interval));
        ps.Main.Duration = 2f;
        // Without looping, reaching 2 s cannot begin a second cycle and fire a burst at time 0
        // again.
        ps.Main.Looping = false;
        Run(20, 0.1);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_every_cycle()
    {
        // Looping is left at its default, which this test relies on: the burst fires at 0.5 s and
        // again at 1.5 s.
        var ps = System();
        ps.Emission.RateOverTime = 0f;
        ps.Main.Duration = 1f;
        ps.Emission.AddBurst(new Burst(0.5f, 3));
        Run(10, 0.1);   // 1 s: one burst
        Assert.Equal(3, ps.ParticleCount);
        Run(10, 0.1);   // 2 s
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_ends()
    {
        var ps = System();
        ps.Main.StartLifetime = 1f;
        ps.Emission.AddBurst(new Burst(0f, 5));
        ps.Emission.AddBurst(new Burst(0.5f, 2));
        // Deaths are due at 1 s and 1.5 s. The checks at 0.9, 1.1 and 1.6 s keep clear of both, so
        // rounding in the summed 0.1 s steps cannot change a count.
        Run(9, 0.1);    // 0.9 s: all seven alive
        Assert.Equal(7, ps.ParticleCount);
        Assert.All(Read(ps), p => Assert.True(p.RemainingLifetime > 0 && p.RemainingLifetime <= p.StartLifetime));
        Run(2, 0.1);    // 1.1 s: the first five are gone
        Assert.Equal(2, ps.ParticleCount);
        Run(5, 0.1);    // 1.6 s
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_the_maximum_count_and_after_the_start_delay_only()
    {
        var ps = System(100f);
        ps.Main.MaxParticles = 7;
        ps.Main.StartDelay = 0.5f;
        // Four steps add up to exactly the 0.5 s delay, so nothing is due yet.
        Run(4, 0.125);
        Assert.Equal(0, ps.ParticleCount);
        Run(1, 0.125);  // 0.625 s: 12.5 particles' worth since the delay, capped
        Assert.Equal(7, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_plays_the_same_particles_and_another_seed_does_not()
    {
        ParticleSystem Make(uint seed)
        {
            var ps = System(20f, seed: seed);
            ps.Shape.Enabled = true;
            ps.Main.StartSpeed = ParticleValue.Between(1f, 3f);
            ps.Main.StartSize = ParticleValue.Between(0.1f, 1f);
            return ps;
        }
        var a = Make(7); var b = Make(7); var c = Make(8);
        // Run steps the whole engine, so the three systems must exist before it to play the same
        // frames.
        Run(10, 0.1);
        Assert.Equal(20, a.ParticleCount);
        Assert.Equal(Read(a), Read(b));
        Assert.NotEqual(Read(a).Select(p => p.Position), Read(c).Select(p => p.Position));
        // A restart draws the same sequence again.
        var first = Read(a);
        a.Stop(true, StopBehavior.StopEmittingAndClear);
        a.Play();
        Run(10, 0.1);
        Assert.Equal(first, Read(a));
    }
}
