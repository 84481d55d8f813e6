/*
 * Keeps a list of enabled components, which add and remove themselves through Register and
 * Unregister, and hooks the per-frame Refresh to the running world's CanvasesWillRender event. For
 * each component the pass corrects its transform scale, bakes and combines its systems, converts
 * colours when the colour space is linear, and hands the mesh to the canvas renderer. BakeMesh
 * also returns the sub-mesh flags, and a change in them makes the component reassign its
 * materials. The particle buffer and MeshHelper's working state are shared, so components are
 * baked strictly one after another.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;

namespace Zantor.PSExt;

/// <summary>
/// Once per frame, just before the canvases draw, bakes every enabled <see cref="PaticleCtrl"/>'s
/// particle systems into its mesh, in the component's own space.
/// </summary>
public static class UIParticleUpdater
{
    const int InitialBufferSize = 2048;

    static readonly List<PaticleCtrl> s_ActiveParticles = new();
    /// <summary>
    /// Holds one system's particles only between GetParticles and SetParticles; nothing in it
    /// carries over to the next system.
    /// </summary>
    static Particle[] s_Particles = new Particle[InitialBufferSize];
    /// <summary>
    /// The world whose event currently holds Refresh, or null when no engine was running at the
    /// last hook, which lets a later Register try again.
    /// </summary>
    static World? s_HookedWorld;
    static bool s_Initialized;

    public static List<PaticleCtrl> activePS => s_ActiveParticles;

    /// <summary>The particle buffer shared by all components; it only grows, to powers of two.</summary>
    public static Particle[] psArray => s_Particles;

    /// <summary>Readies the helpers and pools and hooks the per-frame pass to the running engine, once.</summary>
    public static void InitializeOnLoad()
    {
        s_Initialized = true;
        MeshHelper.Init();
        MeshPool.Init();
        CombineEntryArrayPool.Init();
        Hook();
    }

    static void Hook()
    {
        if (s_HookedWorld != null) s_HookedWorld.CanvasesWillRender -= Refresh;
        s_HookedWorld = null;
        if (!World.IsRunning) return;
        var world = World.Current;
        // Removing before adding keeps a single subscription, so a repeated hook cannot bake twice
        // per frame.
        world.CanvasesWillRender -= Refresh;
        world.CanvasesWillRender += Refresh;
        s_HookedWorld = world;
    }

    // A fresh engine (a new run, a test) needs the pass hooked again.
    static void EnsureHooked()
    {
        if (!s_Initialized) InitializeOnLoad();
        else if (World.IsRunning && !ReferenceEquals(s_HookedWorld, World.Current)) Hook();
    }

    public static void Register(PaticleCtrl? particle)
    {
        if (!EngineObject.IsAlive(particle)) return;
        EnsureHooked();
        // Duplicates are not checked, so each Register needs its own Unregister; OnEnable and
        // OnDisable form that pair.
        s_ActiveParticles.Add(particle!);
    }

    public static void Unregister(PaticleCtrl? particle)
    {
        if (!EngineObject.IsAlive(particle)) return;
        s_ActiveParticles.Remove(particle!);
    }

    public static void Refresh()
    {
        for (int i = 0; i < s_ActiveParticles.Count; i++)
        {
            // Exceptions are caught per component, so one failing bake does not stop the
            // components after it.
            try { Refresh(s_ActiveParticles[i]); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    public static void Refresh(PaticleCtrl particle)
    {
        if (!EngineObject.IsAlive(particle) || particle.bakedMesh is not { } mesh || particle.Canvas == null) return;
        var cr = particle.CanvasRenderer;
        if (!EngineObject.IsAlive(cr)) return;

        // Scale comes first because the bake reads the transform's resulting world scale.
        ModifyScale(particle);
        BakeMesh(particle);
        if (ColorSpaceSettings.Active == ColorSpace.Linear) mesh.ModifyColorSpaceToLinear();
        cr.SetMesh(mesh);
    }

    /// <summary>Cancels the scale a canvas scaler put on the root canvas.</summary>
    public static void ModifyScale(PaticleCtrl particle)
    {
        if (!particle.ignoreCanvasScaler || particle.Canvas is not { } canvas) return;
        var s = canvas.RootCanvas.Transform.LocalScale;
        // A root canvas scaled by 2 gives 0.5 here, so the two multiply to 1; an axis near zero
        // has no inverse and gives 1.
        var wanted = new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z));
        var t = particle.Transform;
        if (!Approx.Zero((t.LocalScale - wanted).LengthSquared())) t.LocalScale = wanted;
    }

    static float Inverse(float v) => Approx.Zero(v) ? 1f : 1f / v;

    /// <summary>
    /// Needs a non-null bakedMesh and Canvas, which Refresh checks before calling.
    /// </summary>
    public static void BakeMesh(PaticleCtrl particle)
    {
        var baked = particle.bakedMesh!;
        MeshHelper.Clear();
        baked.Clear();

        var canvas = particle.Canvas!;
        var camera = canvas.EventCamera as Camera;
        var root = particle.Transform;
        var rootPosition = root.Position;
        // System.Numerics applies the left factor first: scale is removed, then rotation.
        var rootMatrix = InverseScale(root.LossyScale) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(root.Rotation));
        // ModifyScale took the canvas scale off the transform, so it is multiplied back in here:
        // canvas scale 2 with component scale 3 draws at 6.
        var scale = particle.ignoreCanvasScaler ? canvas.RootCanvas.Transform.LocalScale * particle.scale : particle.scale;
        var scaleMatrix = Matrix4x4.CreateScale(scale);

        // World-simulated particles follow only part of the component's movement when the scale
        // enlarges them; the rest is added to them here so they keep their place on the screen.
        var diff = rootPosition - particle.cachedPosition;
        // With scale 10 and a move of 5, particles get 5 * (1 - 1/10) = 4.5. They trail the
        // component by 0.5, which the scale enlarges to 5, cancelling the move. At scale 1 nothing
        // is added.
        diff.X *= 1f - 1f / Math.Max(0.001f, scale.X);
        diff.Y *= 1f - 1f / Math.Max(0.001f, scale.Y);
        diff.Z *= 1f - 1f / Math.Max(0.001f, scale.Z);
        particle.cachedPosition = rootPosition;
        // OnEnable empties the flags, so on the first bake the cached position may be stale and
        // its difference must not shift particles.
        if (particle.activeMeshIndices.CountFast() == 0) diff = Vector3.Zero;

        bool invisible = Approx.Zero(particle.CanvasRenderer.GetInheritedAlpha());
        var systems = particle.particles;
        for (int i = 0; i < systems.Count; i++)
        {
            // Both slots are added even for systems skipped below, because UpdateMaterial finds
            // system i at 2i (particles) and 2i + 1 (trails).
            MeshHelper.activeMeshIndices.Add(false);
            MeshHelper.activeMeshIndices.Add(false);

            var ps = systems[i];
            if (!EngineObject.IsAlive(ps) || !ps.IsAlive() || ps.ParticleCount == 0) continue;
            var r = ps.Renderer;
            if (r == null || (!EngineObject.IsAlive(r.GetSharedMaterial(0)) && !EngineObject.IsAlive(r.TrailMaterial))) continue;

            var space = ps.EffectiveSpace;
            Matrix4x4 matrix;
            if (ReferenceEquals(ps.Transform, root)) matrix = GetScaledMatrix(ps);
            else if (space == SimulationSpace.Local) matrix = rootMatrix * Matrix4x4.CreateTranslation(root.InverseTransformPoint(ps.Transform.Position));
            else
            {
                // Baked vertices are relative to the origin of the particles' space.
                var origin = space == SimulationSpace.Custom ? ps.Main.CustomSimulationSpace!.Position : Vector3.Zero;
                // With the origin at 0 and the component at X 100, a vertex at 103 becomes 3
                // before scale and rotation are removed.
                matrix = Matrix4x4.CreateTranslation(origin - rootPosition) * rootMatrix;
            }
            // Scaling comes last, around the component's origin, so distances between systems grow
            // along with the particles.
            matrix *= scaleMatrix;

            if (space == SimulationSpace.World && diff.LengthSquared() > 0f)
            {
                int n = ps.ParticleCount;
                // 3000 particles give a buffer of 4096. Old contents can be dropped since
                // GetParticles refills it.
                if (n > s_Particles.Length) s_Particles = new Particle[(int)BitOperations.RoundUpToPowerOf2((uint)n)];
                n = ps.GetParticles(s_Particles);
                for (int k = 0; k < n; k++) s_Particles[k].Position += diff;
                ps.SetParticles(s_Particles, n);
            }

            // Checked only after the position shift, so world-space particles keep up with
            // movement while fully transparent.
            if (invisible) continue;

            if (CanBakeMesh(r))
            {
                long hash = ps.GetMaterialHash(false);
                if (hash != 0)
                {
                    var m = MeshHelper.GetTemporaryMesh();
                    r.BakeMesh(m, camera, true);
                    MeshHelper.Push(i * 2, hash, m, matrix);
                }
            }

            // Independent of CanBakeMesh: a system whose render mode is None can still draw
            // trails.
            if (ps.Trails.Enabled)
            {
                long hash = ps.GetMaterialHash(true);
                if (hash != 0)
                {
                    // World-space trails are baked relative to the world's origin, not the particles' space.
                    var trailMatrix = ps.TrailsInWorldSpace ? Matrix4x4.CreateTranslation(-ps.SimulationToWorld.Translation) * matrix : matrix;
                    var m = MeshHelper.GetTemporaryMesh();
                    try
                    {
                        r.BakeTrailsMesh(m, camera, true);
                        MeshHelper.Push(i * 2 + 1, hash, m, trailMatrix);
                    }
                    catch (Exception e)
                    {
                        // The particles still draw; only this system's trails are left out of the frame.
                        MeshHelper.DiscardTemporaryMesh(m);
                        EngineLog.Exception(e);
                    }
                }
            }
        }

        // The setter copies the flags, so this must precede the Clear below, which resets the
        // shared working state.
        particle.activeMeshIndices = MeshHelper.activeMeshIndices;
        MeshHelper.CombineMesh(baked);
        MeshHelper.Clear();
    }

    /// <summary>Takes a system's baked vertices into its own space, when the system sits on the component itself.</summary>
    public static Matrix4x4 GetScaledMatrix(ParticleSystem system)
    {
        var t = system.Transform;
        switch (system.Main.SimulationSpace)
        {
            case SimulationSpace.Local:
                return InverseScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
            case SimulationSpace.World:
                return t.WorldToLocal;
            case SimulationSpace.Custom:
                var custom = system.Main.CustomSimulationSpace;
                if (EngineObject.IsAlive(custom)) return Matrix4x4.CreateTranslation(custom!.Position) * t.WorldToLocal;
                // A custom space without a live transform is treated as local.
                return InverseScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
            default:
                return Matrix4x4.Identity;
        }
    }

    public static bool CanBakeMesh(ParticleSystemRenderer renderer) => renderer.RenderMode switch
    {
        ParticleRenderMode.None => false,
        ParticleRenderMode.Mesh => EngineObject.IsAlive(renderer.Mesh),
        _ => true,
    };

    /// <summary>
    /// A zero on one axis makes the matrix singular; identity then leaves all three axes unscaled
    /// instead of spreading NaN into the vertices.
    /// </summary>
    static Matrix4x4 InverseScale(Vector3 s) => Matrix4x4.Invert(Matrix4x4.CreateScale(s), out var inv) ? inv : Matrix4x4.Identity;
}
