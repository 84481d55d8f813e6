/*
 * Checks copying particles into a system with SetParticles and out again with GetParticles: how
 * many are taken, which slots are written, and how written particles behave in later steps. Make
 * builds particles that differ by index, and the systems emit none of their own, so what is read
 * back can be compared directly with what Make returns.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;

namespace Corvane.Engine.Tests.Particles;

public sealed class ParticleBufferTests : ParticleFixture
{
    /// <summary>
    /// Position, size, rotation, remaining life and seed depend on the index, so a misplaced
    /// particle shows up. Indices 0 to 9 give living particles with 10 - i seconds left; Make(99)
    /// has -89 left and serves only as filler.
    /// </summary>
    static Particle Make(int i) => new()
    {
        Position = new Vector3(i, 0, 0), Velocity = new Vector3(0, 1, 0), StartLifetime = 10, RemainingLifetime = 10 - i,
        StartSize = 0.5f + i, Rotation = 10 * i, StartColor = new Color(1, 0, 0, 0.5f), RandomSeed = (uint)(100 + i),
    };

    [Fact]
    public void Written_particles_read_back_unchanged_and_then_live_on()
    {
        var ps = System();
        var written = Enumerable.Range(0, 5).Select(Make).ToArray();
        ps.SetParticles(written, 5);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(written, Read(ps));

        // Half a second at velocity 1 along y moves them by 0.5 and uses up 0.5 s of life.
        Run(2, 0.25);
        var moved = Read(ps);
        Assert.Equal(5, moved.Length);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(written[i].Position + new Vector3(0, 0.5f, 0), moved[i].Position);
            Assert.Equal(written[i].RemainingLifetime - 0.5f, moved[i].RemainingLifetime, 4);
            Assert.Equal(written[i].RandomSeed, moved[i].RandomSeed);
        }
    }

    [Theory]
    [InlineData(8, 5, 5)]    // a larger buffer: only the live ones are copied
    [InlineData(3, 5, 3)]    // a smaller buffer: as many as fit
    [InlineData(0, 5, 0)]
    public void Reading_copies_as_many_as_both_hold(int bufferLength, int live, int copied)
    {
        var ps = System();
        ps.SetParticles(Enumerable.Range(0, live).Select(Make).ToArray(), live);
        // The filler shows that slots past the copied count are left untouched.
        var buffer = Enumerable.Repeat(Make(99), bufferLength).ToArray();
        Assert.Equal(copied, ps.GetParticles(buffer));
        for (int i = 0; i < bufferLength; i++) Assert.Equal(i < copied ? Make(i) : Make(99), buffer[i]);
    }

    [Theory]
    [InlineData(10, 4, 100, 4)]   // count below the buffer's length
    [InlineData(3, 7, 100, 3)]    // count past the buffer's end
    [InlineData(10, 10, 6, 6)]    // the maximum particle count caps it
    public void Writing_takes_the_count_within_the_buffer_and_the_maximum(int bufferLength, int count, int max, int expected)
    {
        var ps = System();
        // Set before writing, because the count is checked right after SetParticles with no step
        // in between.
        ps.Main.MaxParticles = max;
        ps.SetParticles(Enumerable.Range(0, bufferLength).Select(Make).ToArray(), count);
        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(Enumerable.Range(0, expected).Select(Make), Read(ps));
    }

    [Fact]
    public void Dead_particles_written_back_are_removed_in_the_next_step()
    {
        var ps = System();
        var all = Enumerable.Range(0, 4).Select(Make).ToArray();
        // Less than the 0.1 s step, so particle 1 dies in it. The others must keep their order:
        // filling the gap with the last one would read 0, 3, 2.
        all[1].RemainingLifetime = 0.01f;
        ps.SetParticles(all, 4);
        Run(1, 0.1);
        Assert.Equal(new[] { 0f, 2f, 3f }, Read(ps).Select(p => p.Position.X));
    }
}
