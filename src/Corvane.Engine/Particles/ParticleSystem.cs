using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Particles;

/// <summary>
/// Emits, moves and retires particles, stepped by the frame's scaled time in the update phase. Its
/// modules say when particles are born (emission), where (shape), how they start (main) and how they
/// change (colour, size, rotation, texture sheet, trails). A renderer on the same object draws them.
/// Randomness comes from <see cref="RandomSeed"/>, so a system plays the same way every time it restarts.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    enum PlayState { Stopped, Playing, Paused }

    /// <summary>Longest simulation step of prewarming and <see cref="Simulate"/>.</summary>
    const float SubStep = 1f / 30f;

    PlayState _state, _resumeState;
    bool _emitting, _playedOnce;

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    public RotationOverLifetimeModule RotationOverLifetime { get; } = new();
    public TextureSheetAnimationModule TextureSheetAnimation { get; } = new();
    public TrailsModule Trails { get; } = new();
    public SubEmittersModule SubEmitters { get; }

    public ParticleSystem() => SubEmitters = new SubEmittersModule(this);

    /// <summary>Seed of the system's random choices, taken again at every restart.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>The renderer on this object, added with the system when missing.</summary>
    public ParticleSystemRenderer? Renderer => GetComponent<ParticleSystemRenderer>();

    public bool IsPlaying => _state == PlayState.Playing;
    public bool IsPaused => _state == PlayState.Paused;
    public bool IsStopped => _state == PlayState.Stopped;
    /// <summary>True while new particles may still be born.</summary>
    public bool IsEmitting => _emitting && _state != PlayState.Stopped;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>True when the system (and, asked, any system below it) has live particles or will emit more.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_count > 0 || (_emitting && _state != PlayState.Stopped)) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    static bool AnyChildAlive(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<ParticleSystem>() is { } ps && ps.IsAlive(false)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    /// <summary>Starts playing, or resumes a paused system. A playing system goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(Transform, static ps => ps.PlaySelf());
    }

    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) ForChildren(Transform, static ps => ps.PauseSelf());
    }

    /// <summary>Stops emitting; the live particles die out as usual, or are removed at once.</summary>
    public void Stop(bool withChildren = true, StopBehavior stopBehavior = StopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren)
        {
            if (stopBehavior == StopBehavior.StopEmitting) ForChildren(Transform, static ps => ps.StopSelf(StopBehavior.StopEmitting));
            else ForChildren(Transform, static ps => ps.StopSelf(StopBehavior.StopEmittingAndClear));
        }
    }

    /// <summary>Removes every live particle (and trail); playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForChildren(Transform, static ps => ps.ClearSelf());
    }

    /// <summary>
    /// Runs the system forward by <paramref name="seconds"/> now (from a fresh start when
    /// <paramref name="restart"/>), in steps of at most a thirtieth of a second, and leaves it paused.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        SimulateSelf(seconds, restart);
        if (!withChildren) return;
        var all = new List<ParticleSystem>();
        CollectChildren(Transform, all);
        foreach (var ps in all) ps.SimulateSelf(seconds, restart);
    }

    void PlaySelf()
    {
        if (_state == PlayState.Playing) return;
        if (_state == PlayState.Paused && _resumeState == PlayState.Playing) { _state = PlayState.Playing; return; }
        _playedOnce = true;
        _state = PlayState.Playing;
        RestartCycle();
        if (Main.Prewarm && Main.Looping)
        {
            _delayLeft = 0;
            StepInPieces(Main.Duration);
        }
    }

    void PauseSelf()
    {
        if (_state == PlayState.Paused) return;
        _resumeState = _state;
        _state = PlayState.Paused;
    }

    void StopSelf(StopBehavior behavior)
    {
        _state = PlayState.Stopped;
        _emitting = false;
        if (behavior == StopBehavior.StopEmittingAndClear) ClearSelf();
    }

    void ClearSelf()
    {
        _count = 0;
        _trails?.Reset();
    }

    void SimulateSelf(float seconds, bool restart)
    {
        if (restart) StopSelf(StopBehavior.StopEmittingAndClear);
        if (_state != PlayState.Playing) PlaySelf();
        StepInPieces(Math.Max(0, seconds));
        _resumeState = PlayState.Playing;
        _state = PlayState.Paused;
    }

    void StepInPieces(float seconds)
    {
        int steps = (int)MathF.Ceiling(seconds / SubStep - 1e-4f);
        if (steps <= 0) return;
        float dt = seconds / steps;
        for (int i = 0; i < steps; i++) Advance(dt);
    }

    static void ForChildren(Transform t, Action<ParticleSystem> act)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.GetComponent<ParticleSystem>() is { } ps) act(ps);
            ForChildren(child, act);
        }
    }

    static void CollectChildren(Transform t, List<ParticleSystem> into) => ForChildren(t, into.Add);

    // The renderer comes with the system, so whoever sets the system up (a UI particle component
    // enabled before the system wakes, a template) finds it at once.
    protected internal override void OnAttached()
    {
        if (GetComponent<ParticleSystemRenderer>() == null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected internal override void Start()
    {
        if (Main.PlayOnAwake && !_playedOnce && _state == PlayState.Stopped) Play(false);
    }

    protected internal override void OnEnable()
    {
        if (Started && Main.PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable() => StopSelf(StopBehavior.StopEmittingAndClear);

    protected internal override void Update() => Advance(Core.Time.DeltaTime);

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(_count, buffer.Length);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="count"/> of <paramref name="buffer"/> (at most the maximum).</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Clamp(count, 0, Math.Min(buffer.Length, Main.MaxParticles));
        EnsureCapacity(n);
        Array.Copy(buffer, _particles, n);
        for (int i = _count; i < n; i++) _trails?.ResetSlot(i);
        _count = n;
    }

    /// <summary>Live particles, valid until the next step.</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    /// <summary>The particle's size now: its start size through the size over lifetime.</summary>
    public float GetCurrentSize(in Particle p) =>
        SizeOverLifetime.Enabled ? p.StartSize * SizeOverLifetime.Size.Evaluate(p.NormalizedAge, ParticleRandom.Hash01(p.RandomSeed, 5)) : p.StartSize;

    /// <summary>The particle's colour now: its start colour through the colour over lifetime.</summary>
    public Color GetCurrentColor(in Particle p) =>
        ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(p.NormalizedAge, ParticleRandom.Hash01(p.RandomSeed, 6)) : p.StartColor;

    /// <summary>Local-to-world of the particles' space when they live in the object's local space.</summary>
    public Matrix4x4 LocalSpaceMatrix
    {
        get
        {
            var t = Transform;
            var placement = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Main.ScalingMode switch
            {
                ScalingMode.Hierarchy => Matrix4x4.CreateScale(t.LossyScale) * placement,
                ScalingMode.Local => Matrix4x4.CreateScale(t.LocalScale) * placement,
                _ => placement,
            };
        }
    }

    /// <summary>Local-to-world of the space the particles live in.</summary>
    public Matrix4x4 SimulationToWorld => EffectiveSpace switch
    {
        SimulationSpace.World => Matrix4x4.Identity,
        SimulationSpace.Custom => Main.CustomSimulationSpace!.LocalToWorld,
        _ => LocalSpaceMatrix,
    };

    /// <summary>The simulation space in effect: custom without a transform acts as local.</summary>
    public SimulationSpace EffectiveSpace =>
        Main.SimulationSpace == SimulationSpace.Custom && !EngineObject.IsAlive(Main.CustomSimulationSpace) ? SimulationSpace.Local : Main.SimulationSpace;

    /// <summary>How much the object's scale enlarges particles.</summary>
    internal float SizeScale
    {
        get
        {
            var s = Main.ScalingMode switch
            {
                ScalingMode.Hierarchy => Transform.LossyScale,
                ScalingMode.Local => Transform.LocalScale,
                _ => Vector3.One,
            };
            return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        }
    }
}
