/*
 * Builds the headless screen, overlay canvas and particle systems that derived tests work on.
 * Tests usually call Ctrl, whose callback fills a new UI object with systems from Holding, and
 * then read the finished component through SubMeshes and Flags. The updater's active list, the
 * colour space and the stencil materials are shared static state, so the constructor and Dispose
 * put them back and one test does not leak into the next.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;
using Zantor.PSExt;

namespace Corvane.Shell.Tests.Particles;

/// <summary>A headless 320 x 240 screen with one overlay canvas, and particle systems that hold fixed particles.</summary>
public abstract class UiParticleFixture : IDisposable
{
    protected readonly HeadlessHost Host = new(320, 240);
    protected readonly Canvas Canvas;

    protected UiParticleFixture()
    {
        UIParticleUpdater.activePS.Clear();
        ColorSpaceSettings.Active = ColorSpace.Gamma;
        Canvas = new SceneObject("canvas").AddComponent<Canvas>();
    }

    public virtual void Dispose()
    {
        UIParticleUpdater.activePS.Clear();
        ColorSpaceSettings.Active = ColorSpace.Gamma;
        Host.Dispose();
        StencilMaterial.ClearAll();
    }

    protected static SceneObject UiObject(string name, Transform parent, Vector3 localPosition = default)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    protected static Material NewMaterial(string name) => ParticleMaterials.Create(ParticleMaterials.Spot, name);

    /// <summary>A stopped system under <paramref name="parent"/> holding still, long-lived particles at the given local places.</summary>
    protected static ParticleSystem Holding(Transform parent, Material? material, params Vector3[] positions)
    {
        // The particles are placed by hand: start speed and emission rate are zero and the shape
        // is off, so nothing moves them or adds to them. Passing no positions gives one particle
        // at the origin, not an empty system.
        var o = UiObject("ps", parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Shape.Enabled = false;
        ps.Emission.RateOverTime = 0f;
        ps.Renderer!.SharedMaterial = material;
        Fill(ps, positions.Length == 0 ? new[] { Vector3.Zero } : positions);
        return ps;
    }

    protected static void Fill(ParticleSystem ps, params Vector3[] positions)
    {
        var particles = new Particle[positions.Length];
        for (int i = 0; i < positions.Length; i++)
            particles[i] = new Particle
            {
                Position = positions[i], StartSize = 10f, StartColor = Color.White,
                StartLifetime = 1000f, RemainingLifetime = 1000f, RandomSeed = (uint)i + 1,
            };
        // The capacity is raised before the particles are handed over, so a long list is not
        // limited by a smaller maximum; a larger existing maximum is kept.
        ps.Main.MaxParticles = Math.Max(ps.Main.MaxParticles, positions.Length);
        ps.SetParticles(particles, particles.Length);
    }

    /// <summary>A component on a new UI object whose children are made by <paramref name="children"/> first.</summary>
    protected PaticleCtrl Ctrl(Action<Transform> children, Transform? parent = null, string name = "ui particles")
    {
        var o = UiObject(name, parent ?? Canvas.Transform);
        // The children must exist before the component is added, because tests read its particles
        // list straight after this call.
        children(o.Transform);
        return o.AddComponent<PaticleCtrl>();
    }

    /// <summary>
    /// An empty baked mesh counts as zero sub-meshes, whatever its own SubMeshCount says.
    /// </summary>
    protected static int SubMeshes(PaticleCtrl c) => c.bakedMesh!.VertexCount == 0 ? 0 : c.bakedMesh.SubMeshCount;

    protected static bool[] Flags(PaticleCtrl c) => c.activeMeshIndices.ToArray();
}
