using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Zantor.PSExt;

namespace Corvane.Bench;

/// <summary>
/// The per-frame bake of one UI particle component holding 10 systems of 1000 particles each,
/// sharing one material (one sub-mesh) or with a material each (ten). The baseline is the
/// engine's own bake of the same systems into one mesh each, without batching or combining.
/// </summary>
[MemoryDiagnoser]
public class UiParticleBench
{
    [Params(1, 10)] public int Materials;

    const int Systems = 10, ParticlesEach = 1000;
    HeadlessHost _host = null!;
    PaticleCtrl _ctrl = null!;
    readonly List<ParticleSystem> _systems = new();
    readonly Mesh[] _plain = new Mesh[Systems];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.FilterLevel = LogKind.Error;
        _host = new HeadlessHost(1280, 720);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var holder = new SceneObject("ui particles");
        holder.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var materials = Enumerable.Range(0, Materials).Select(i => ParticleMaterials.Create(ParticleMaterials.Spot, "m" + i)).ToArray();
        var particles = new Particle[ParticlesEach];
        for (int s = 0; s < Systems; s++)
        {
            var o = new SceneObject("ps" + s);
            o.Transform.SetParent(holder.Transform, false);
            var ps = o.AddComponent<ParticleSystem>();
            ps.Main.PlayOnAwake = false;
            ps.Main.MaxParticles = ParticlesEach;
            ps.Renderer!.SharedMaterial = materials[s % Materials];
            for (int i = 0; i < ParticlesEach; i++)
                particles[i] = new Particle
                {
                    Position = new Vector3(i % 40 * 12 - 240, i / 40 * 12 - 150, 0), StartSize = 10, StartColor = Color.White,
                    StartLifetime = 1e6f, RemainingLifetime = 1e6f, RandomSeed = (uint)i + 1,
                };
            ps.SetParticles(particles, ParticlesEach);
            _systems.Add(ps);
            _plain[s] = new Mesh();
        }
        _ctrl = holder.AddComponent<PaticleCtrl>();
        for (int i = 0; i < 5; i++) _host.Step();
        for (int i = 0; i < 3; i++) { UIParticleUpdater.Refresh(); EngineBake(); }
    }

    [Benchmark(Baseline = true)]
    public void EngineBake()
    {
        for (int s = 0; s < Systems; s++) _systems[s].Renderer!.BakeMesh(_plain[s], null, true);
    }

    [Benchmark]
    public void UiParticleBake() => UIParticleUpdater.Refresh();

    /// <summary>A whole headless frame: particle updates, the bake, the UI draw list.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_ctrl.bakedMesh!.SubMeshCount != Materials) throw new InvalidOperationException($"expected {Materials} sub-meshes, got {_ctrl.bakedMesh.SubMeshCount}");
        _host.Dispose();
    }
}
