using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Particles;

public enum ParticleRenderMode { None, Billboard, Stretch, Mesh }

/// <summary>
/// Draws the particles of the system on its object: camera-facing quads, quads stretched along the
/// velocity, or a mesh per particle; trails as camera-facing ribbons. The first material draws the
/// particles and the second (<see cref="TrailMaterial"/>) the trails. In the scene it draws through the
/// render pipeline like any renderer; a UI component can instead bake it into a mesh of its own.
/// </summary>
public sealed partial class ParticleSystemRenderer : Render.Renderer
{
    readonly ParticleMeshBuilder _builder = new();
    Mesh? _drawMesh;
    ParticleSystem? _system;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    /// <summary>The mesh drawn per particle in mesh mode.</summary>
    public Mesh? Mesh { get; set; }
    /// <summary>Stretched quads are this many sizes long ...</summary>
    public float LengthScale { get; set; } = 2f;
    /// <summary>... plus the speed times this.</summary>
    public float VelocityScale { get; set; }

    public Material? TrailMaterial { get => GetSharedMaterial(1); set => SetSharedMaterial(1, value); }

    public int SortingLayerId { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Added to the system's depth when systems are put in drawing order.</summary>
    public float SortingDepthBias { get; set; }

    public ParticleSystem? System => _system is { IsDestroyed: false } ? _system : _system = GetComponent<ParticleSystem>();

    protected internal override void Awake()
    {
        if (SharedMaterial == null) SharedMaterial = ParticleMaterials.Default;
    }

    /// <summary>True when particles make geometry in the current mode (a mesh mode needs its mesh).</summary>
    public bool MakesParticleGeometry => RenderMode switch
    {
        ParticleRenderMode.None => false,
        ParticleRenderMode.Mesh => Mesh is { IsDestroyed: false },
        _ => true,
    };

    /// <summary>
    /// Replaces <paramref name="target"/> by the current particles, facing <paramref name="camera"/> (the world's
    /// -z axis without one). With <paramref name="useTransform"/> the vertices carry the system's rotation and
    /// scale but are placed relative to the origin of the space the particles live in (the system's position,
    /// the custom space's position, or the world's origin); without it they are in that space's own coordinates.
    /// </summary>
    public void BakeMesh(Mesh target, Camera? camera, bool useTransform)
    {
        ArgumentNullException.ThrowIfNull(target);
        _builder.Reset();
        if (System is { } ps && MakesParticleGeometry) BuildParticles(ps, camera, Frame(ps.SimulationToWorld, useTransform));
        _builder.WriteTo(target);
    }

    /// <summary>Replaces <paramref name="target"/> by the trails, placed as <see cref="BakeMesh"/> places particles but relative to the trails' own space.</summary>
    public void BakeTrailsMesh(Mesh target, Camera? camera, bool useTransform)
    {
        ArgumentNullException.ThrowIfNull(target);
        _builder.Reset();
        if (System is { Trails.Enabled: true } ps) BuildTrails(ps, camera, Frame(ps.TrailSpaceToWorld, useTransform));
        _builder.WriteTo(target);
    }

    /// <summary>World-to-output matrix of a bake.</summary>
    static Matrix4x4 Frame(in Matrix4x4 spaceToWorld, bool useTransform)
    {
        if (useTransform) return Matrix4x4.CreateTranslation(-spaceToWorld.Translation);
        return Matrix4x4.Invert(spaceToWorld, out var inv) ? inv : Matrix4x4.Identity;
    }

    // The scene draws one world-space mesh: particles, then (with a trail material) trails as a second sub-mesh.
    internal override Mesh? MeshForCamera(Camera camera)
    {
        if (System is not { } ps || ps.ParticleCount == 0) return null;
        _drawMesh ??= new Mesh(Name + " (particles)");
        _builder.Reset();
        if (MakesParticleGeometry && SharedMaterial != null) BuildParticles(ps, camera, Matrix4x4.Identity);
        if (SharedMaterialCount > 1)
        {
            _builder.EndSubMesh();
            if (ps.Trails.Enabled && TrailMaterial != null) BuildTrails(ps, camera, Matrix4x4.Identity);
            _builder.EndSubMesh();
        }
        _builder.WriteTo(_drawMesh);
        return _drawMesh.VertexCount > 0 ? _drawMesh : null;
    }

    protected override Bounds? LocalBounds => null;

    public override Matrix4x4 DrawMatrix => Matrix4x4.Identity;

    /// <summary>The world box around the particles and their trails (a point at the object without particles).</summary>
    public override Bounds Bounds
    {
        get
        {
            if (System is not { ParticleCount: > 0 } ps) return new Bounds(Transform.Position, Vector3.Zero);
            var toWorld = ps.SimulationToWorld;
            float pad = MaxExtent(ps);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (ref readonly var p in ps.LiveParticles)
            {
                var w = Vector3.Transform(p.Position, toWorld);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            if (ps.Trails.Enabled)
            {
                var trailToWorld = ps.TrailSpaceToWorld;
                for (int i = 0; i < ps.ParticleCount; i++)
                    foreach (var t in ps.GetTrailPoints(i))
                    {
                        var w = Vector3.Transform(t, trailToWorld);
                        min = Vector3.Min(min, w);
                        max = Vector3.Max(max, w);
                    }
            }
            return Bounds.MinMax(min - new Vector3(pad), max + new Vector3(pad));
        }
    }

    float MaxExtent(ParticleSystem ps)
    {
        float size = 0, speed = 0;
        foreach (ref readonly var p in ps.LiveParticles)
        {
            size = Math.Max(size, ps.GetCurrentSize(p));
            speed = Math.Max(speed, p.Velocity.Length());
        }
        size *= ps.SizeScale;
        float extent = RenderMode switch
        {
            ParticleRenderMode.Stretch => size * Math.Max(1f, LengthScale) + speed * Math.Abs(VelocityScale),
            ParticleRenderMode.Mesh when Mesh is { } m => size * m.Bounds.Extents.Length() + size * m.Bounds.Center.Length(),
            _ => size * 0.7072f,
        };
        if (ps.Trails.Enabled) extent = Math.Max(extent, size * Math.Max(1f, ps.Trails.WidthOverTrail.MaxValue));
        return extent;
    }
}
