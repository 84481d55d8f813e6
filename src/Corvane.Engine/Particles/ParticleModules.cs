using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Particles;

public enum SimulationSpace { Local, World, Custom }

/// <summary>Which scale moves the particles: the whole hierarchy's, the object's own, or only the shape's.</summary>
public enum ScalingMode { Hierarchy, Local, Shape }

public enum StopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>The system's timing and the values every particle starts with.</summary>
public sealed class MainModule
{
    float _duration = 5f;

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get => _duration; set => _duration = Math.Max(0.05f, value); }
    public bool Looping { get; set; } = true;
    /// <summary>A looping system starts as if it had already played one whole cycle.</summary>
    public bool Prewarm { get; set; }
    /// <summary>Seconds between playing and the first emission (not used with prewarm).</summary>
    public ParticleValue StartDelay { get; set; } = 0f;
    public ParticleValue StartLifetime { get; set; } = 5f;
    public ParticleValue StartSpeed { get; set; } = 5f;
    public ParticleValue StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public ParticleValue StartRotation { get; set; } = 0f;
    public ParticleColor StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the standard gravity (9.81 down the world's y axis).</summary>
    public ParticleValue GravityModifier { get; set; } = 0f;
    public float SimulationSpeed { get; set; } = 1f;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>The space particles live in when <see cref="SimulationSpace"/> is Custom.</summary>
    public Transform? CustomSimulationSpace { get; set; }
    public ScalingMode ScalingMode { get; set; } = ScalingMode.Local;
    public int MaxParticles { get; set; } = 1000;
    public bool PlayOnAwake { get; set; } = true;
}

/// <summary>Particles emitted all at once at a time of the cycle, possibly repeated.</summary>
public struct Burst
{
    public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        Time = time; Count = count; CycleCount = cycleCount; RepeatInterval = repeatInterval; Probability = 1f;
    }

    /// <summary>Seconds into the cycle.</summary>
    public float Time;
    public int Count;
    /// <summary>How many times it fires per cycle; 0 repeats it for the rest of the cycle.</summary>
    public int CycleCount;
    public float RepeatInterval;
    /// <summary>Chance, 0 to 1, that each repetition fires.</summary>
    public float Probability;
}

public sealed class EmissionModule
{
    readonly List<Burst> _bursts = new();

    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second; a curve is read over the cycle.</summary>
    public ParticleValue RateOverTime { get; set; } = 10f;
    public int BurstCount => _bursts.Count;
    public Burst GetBurst(int index) => _bursts[index];
    public void SetBurst(int index, Burst burst) => _bursts[index] = burst;
    public void AddBurst(Burst burst) => _bursts.Add(burst);
    public void SetBursts(params Burst[] bursts) { _bursts.Clear(); _bursts.AddRange(bursts); }
    public void ClearBursts() => _bursts.Clear();
}

public enum ParticleShapeType { Cone, Sphere, Box }

/// <summary>Where particles are born and which way they go: out of a cone's base, a sphere, or a box.</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;
    public float Radius { get; set; } = 1f;
    /// <summary>0 emits from the edge (surface) only, 1 from the whole area or volume.</summary>
    public float RadiusThickness { get; set; } = 1f;
    /// <summary>Size of the box.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;
    public Vector3 Position { get; set; }
    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>A birth point and direction in the system's local space (unit direction).</summary>
    internal void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
    {
        if (!Enabled) { position = Vector3.Zero; direction = Vector3.UnitZ; return; }
        switch (ShapeType)
        {
            case ParticleShapeType.Sphere:
            {
                direction = RandomUnit(ref random);
                // Uniform in the shell: cube root of a uniform pick between the inner and outer volumes.
                float inner = Radius * (1f - Math.Clamp(RadiusThickness, 0f, 1f));
                float u = random.Next01();
                float r = MathF.Cbrt(inner * inner * inner + (Radius * Radius * Radius - inner * inner * inner) * u);
                position = direction * r;
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector3(random.Next01() - 0.5f, random.Next01() - 0.5f, random.Next01() - 0.5f) * BoxSize;
                direction = Vector3.UnitZ;
                break;
            default:
            {
                // A point on the base disc; its direction leans out by the angle in proportion to its distance from the axis.
                float inner = 1f - Math.Clamp(RadiusThickness, 0f, 1f);
                float f = MathF.Sqrt(inner * inner + (1f - inner * inner) * random.Next01());
                float phi = random.Next01() * MathF.Tau;
                var radial = new Vector3(MathF.Cos(phi), MathF.Sin(phi), 0);
                position = radial * (f * Radius);
                float lean = Math.Clamp(Angle, 0f, 90f) * (MathF.PI / 180f) * f;
                direction = Vector3.Normalize(radial * MathF.Sin(lean) + Vector3.UnitZ * MathF.Cos(lean));
                break;
            }
        }
        if (Scale != Vector3.One) position *= Scale;
        if (Rotation != Vector3.Zero)
        {
            var q = EulerAngles.ToQuaternion(Rotation);
            position = Vector3.Transform(position, q);
            direction = Vector3.Transform(direction, q);
        }
        position += Position;
    }

    static Vector3 RandomUnit(ref ParticleRandom random)
    {
        float z = random.Next01() * 2f - 1f;
        float phi = random.Next01() * MathF.Tau;
        float s = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }
}

/// <summary>Multiplies each particle's start colour over its life.</summary>
public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public ParticleColor Color { get; set; } = Core.Color.White;
}

/// <summary>Multiplies each particle's start size over its life.</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    public ParticleValue Size { get; set; } = ParticleValue.Curve(ParticleCurve.Linear(1f, 0f));
}

/// <summary>Turns particles as they live.</summary>
public sealed class RotationOverLifetimeModule
{
    public bool Enabled { get; set; }
    /// <summary>Degrees per second.</summary>
    public ParticleValue AngularVelocity { get; set; } = 45f;
}

public enum TextureSheetMode { Grid, Sprites }

public enum TextureSheetAnimationType { WholeSheet, SingleRow }

/// <summary>Texture coordinate channels, as a mask.</summary>
[Flags]
public enum UvChannelFlags { None = 0, Uv0 = 1, Uv1 = 2, Uv2 = 4, Uv3 = 8, Everything = 15 }

/// <summary>Plays frames of a texture over each particle's life: tiles of a grid, or a list of sprites.</summary>
public sealed class TextureSheetAnimationModule
{
    readonly List<Sprite> _sprites = new();

    public bool Enabled { get; set; }
    public TextureSheetMode Mode { get; set; } = TextureSheetMode.Grid;
    public int NumTilesX { get; set; } = 1;
    public int NumTilesY { get; set; } = 1;
    public TextureSheetAnimationType Animation { get; set; } = TextureSheetAnimationType.WholeSheet;
    /// <summary>The row played in single-row animation.</summary>
    public int RowIndex { get; set; }
    /// <summary>Position in the frames from 0 (first) to 1 (past the last), over the particle's life.</summary>
    public ParticleValue FrameOverTime { get; set; } = ParticleValue.Curve(ParticleCurve.Linear(0f, 1f));
    /// <summary>First frame, as a frame index.</summary>
    public ParticleValue StartFrame { get; set; } = 0f;
    /// <summary>How many times the frames play over a life.</summary>
    public float CycleCount { get; set; } = 1f;
    /// <summary>Which coordinate channels get the frame's coordinates; the others keep the whole quad.</summary>
    public UvChannelFlags UvChannelMask { get; set; } = UvChannelFlags.Everything;

    public int SpriteCount => _sprites.Count;
    public Sprite GetSprite(int index) => _sprites[index];
    public void AddSprite(Sprite sprite) => _sprites.Add(sprite ?? throw new ArgumentNullException(nameof(sprite)));
    public void SetSprite(int index, Sprite sprite) => _sprites[index] = sprite ?? throw new ArgumentNullException(nameof(sprite));
    public void RemoveSprite(int index) => _sprites.RemoveAt(index);

    /// <summary>Number of frames: tiles of the grid (or of one row), or sprites.</summary>
    public int FrameCount => Mode == TextureSheetMode.Sprites ? _sprites.Count
        : Animation == TextureSheetAnimationType.SingleRow ? Math.Max(1, NumTilesX) : Math.Max(1, NumTilesX) * Math.Max(1, NumTilesY);

    /// <summary>The frame a particle shows at a normalised age.</summary>
    public int FrameAt(float normalizedAge, uint seed)
    {
        int count = FrameCount;
        if (count <= 0) return 0;
        float start = StartFrame.Evaluate(normalizedAge, ParticleRandom.Hash01(seed, 11));
        float phase = FrameOverTime.Evaluate(normalizedAge, ParticleRandom.Hash01(seed, 12)) * CycleCount;
        int frame = (int)MathF.Floor(start + phase * count);
        frame %= count;
        return frame < 0 ? frame + count : frame;
    }

    /// <summary>The texture rectangle (u0, v0, u1, v1; v grows upwards) of a frame.</summary>
    public Vector4 FrameUv(int frame)
    {
        if (Mode == TextureSheetMode.Sprites)
        {
            if (_sprites.Count == 0) return new Vector4(0, 0, 1, 1);
            var s = _sprites[Math.Clamp(frame, 0, _sprites.Count - 1)];
            return EngineObject.IsAlive(s) ? s.Uv : new Vector4(0, 0, 1, 1);
        }
        int tx = Math.Max(1, NumTilesX), ty = Math.Max(1, NumTilesY);
        int col, row;
        if (Animation == TextureSheetAnimationType.SingleRow) { col = frame % tx; row = Math.Clamp(RowIndex, 0, ty - 1); }
        else { col = frame % tx; row = (frame / tx) % ty; }
        // Rows count from the top of the sheet, as the frames are read.
        float w = 1f / tx, h = 1f / ty;
        float u0 = col * w, v1 = 1f - row * h;
        return new Vector4(u0, v1 - h, u0 + w, v1);
    }
}

/// <summary>A ribbon left behind by each of a share of the particles.</summary>
public sealed class TrailsModule
{
    public bool Enabled { get; set; }
    /// <summary>Share of particles, 0 to 1, that get a trail.</summary>
    public float Ratio { get; set; } = 1f;
    /// <summary>How long trail points last, as a share of the particle's lifetime.</summary>
    public ParticleValue Lifetime { get; set; } = 1f;
    /// <summary>A new trail point is kept once the particle has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.2f;
    /// <summary>Width from the oldest point (0) to the particle (1), times the particle's size when <see cref="SizeAffectsWidth"/>.</summary>
    public ParticleValue WidthOverTrail { get; set; } = 1f;
    public bool SizeAffectsWidth { get; set; } = true;
    public ParticleColor ColorOverTrail { get; set; } = Color.White;
    public bool InheritParticleColor { get; set; } = true;
    /// <summary>Trail points stay where they were left in the world even when the particles live in local space.</summary>
    public bool WorldSpace { get; set; }
    /// <summary>Points kept per trail; older ones are dropped first.</summary>
    public int MaxPointsPerTrail { get; set; } = 32;
}

public enum SubEmitterType { Birth, Death }

/// <summary>A system that emits where another system's particles are born or die.</summary>
public readonly record struct SubEmitter(ParticleSystem System, SubEmitterType Type, int EmitCount = 1);

/// <summary>Other systems fed by this one's particles; they emit only when fed, not on their own.</summary>
public sealed class SubEmittersModule
{
    readonly List<SubEmitter> _list = new();
    readonly ParticleSystem _owner;

    internal SubEmittersModule(ParticleSystem owner) => _owner = owner;

    public bool Enabled { get; set; }
    public int Count => _list.Count;
    public SubEmitter Get(int index) => _list[index];

    public void Add(ParticleSystem system, SubEmitterType type, int emitCount = 1)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (ReferenceEquals(system, _owner)) throw new ArgumentException("A system cannot feed itself.", nameof(system));
        _list.Add(new SubEmitter(system, type, emitCount));
        system.Feeder = _owner;
    }

    public void RemoveAt(int index) => _list.RemoveAt(index);

    internal bool Feeds(ParticleSystem system)
    {
        if (!Enabled) return false;
        for (int i = 0; i < _list.Count; i++) if (ReferenceEquals(_list[i].System, system)) return true;
        return false;
    }
}
