using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;

namespace Corvane.Engine.Tests.Particles;

/// <summary>A headless engine and small particle systems that play from the next frame.</summary>
public abstract class ParticleFixture : IDisposable
{
    protected readonly HeadlessHost Host = new(320, 240);

    public void Dispose()
    {
        Engine.Render.RenderPipeline.Reset();
        Host.Dispose();
    }

    /// <summary>A system with no shape, no speed and long-lived particles, emitting <paramref name="rate"/> per second.</summary>
    protected static ParticleSystem System(float rate = 0, string name = "ps", uint seed = 1)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.RandomSeed = seed;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartLifetime = 100f;
        ps.Main.Duration = 100f;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = rate;
        return ps;
    }

    protected void Run(int frames, double seconds) => Host.StepFrames(frames, seconds);

    protected static Particle[] Read(ParticleSystem ps)
    {
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    protected static Vector3 World(ParticleSystem ps, in Particle p) => Vector3.Transform(p.Position, ps.SimulationToWorld);
}
