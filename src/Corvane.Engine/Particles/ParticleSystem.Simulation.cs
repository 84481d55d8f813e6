/*
 * Steps a particle system through time and gives birth to its particles. Advance scales the step
 * by SimulationSpeed, then runs MoveParticles, RunEmission and RecordTrails in that order. Live
 * particles sit packed in the first _count slots of _particles: MoveParticles closes the gaps left
 * by deaths, SpawnAt appends at the end, and both tell the trail store, which shares the slot
 * numbers. Births and deaths also go through Feed into EmitFed of other systems. Random choices at
 * birth come from _random one after another, so adding or reordering draws changes how a given
 * seed plays.
 */
using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Particles;

// Stepping: existing particles age and move, then the emission of the step is born (each new particle
// aged by the part of the step after its birth, so a steady rate gives evenly spaced particles).
public sealed partial class ParticleSystem
{
    static readonly Vector3 StandardGravity = new(0, -9.81f, 0);

    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    /// <summary>
    /// _time is the position in the current cycle; _emitAccumulator carries the fraction of a
    /// particle still owed from one step to the next.
    /// </summary>
    float _time, _delayLeft, _emitAccumulator;
    /// <summary>
    /// Per burst index, the repetitions already used up in this cycle, whether they fired or not.
    /// </summary>
    int[] _burstRepeats = Array.Empty<int>();
    ParticleRandom _random;

    void RestartCycle()
    {
        _random = new ParticleRandom(RandomSeed);
        _randomReady = true;
        _emitting = true;
        _time = 0;
        _emitAccumulator = 0;
        ResetBursts();
        _delayLeft = Math.Max(0, Main.StartDelay.Evaluate(0, _random.Next01()));
    }

    void ResetBursts()
    {
        if (_burstRepeats.Length < Emission.BurstCount) _burstRepeats = new int[Emission.BurstCount];
        Array.Clear(_burstRepeats);
    }

    /// <summary>One simulation step of <paramref name="dt"/> seconds.</summary>
    void Advance(float dt)
    {
        if (_state == PlayState.Paused) return;
        // A stopped system keeps stepping while particles are left, so they live out their time
        // without new emission.
        if (_state == PlayState.Stopped && _count == 0) return;
        dt *= Main.SimulationSpeed;
        if (dt <= 0) return;
        // Lowering MaxParticles cuts off the highest slots at once, without feeding death
        // sub-emitters.
        if (_count > Main.MaxParticles) _count = Math.Max(0, Main.MaxParticles);

        _trailClock += dt;
        MoveParticles(dt);
        if (_state == PlayState.Playing && _emitting) RunEmission(dt);
        if (Trails.Enabled) RecordTrails();
        // A finished one-shot system stops once its last particle is gone.
        if (_state == PlayState.Playing && !_emitting && _count == 0) _state = PlayState.Stopped;
    }

    void MoveParticles(float dt)
    {
        var space = EffectiveSpace;
        var toSim = space == SimulationSpace.World ? Matrix4x4.Identity : (Matrix4x4.Invert(SimulationToWorld, out var inv) ? inv : Matrix4x4.Identity);
        // Brought into simulation space so the pull stays along the world's y axis however the
        // object is turned. Scale counts too: if SimulationToWorld scales by 2, the pull in
        // simulation units is 4.905.
        var gravity = Vector3.TransformNormal(StandardGravity, toSim);
        bool rotating = RotationOverLifetime.Enabled;
        bool feeds = SubEmitters.Enabled && SubEmitters.Count > 0;
        float cycle = _time / Main.Duration;
        // Survivors are copied down to slot w in their old order. With four particles and slot 1
        // dying, slot 2 moves to 1, slot 3 to 2, and _count ends as 3.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                if (feeds) Feed(SubEmitterType.Death, p.Position);
                continue;
            }
            float g = Main.GravityModifier.Evaluate(cycle, ParticleRandom.Hash01(p.RandomSeed, 3));
            p.Velocity += gravity * (g * dt);
            p.Position += p.Velocity * dt;
            float spin = p.AngularVelocity;
            if (rotating) spin += RotationOverLifetime.AngularVelocity.Evaluate(p.NormalizedAge, ParticleRandom.Hash01(p.RandomSeed, 4));
            p.Rotation += spin * dt;
            if (w != i)
            {
                _particles[w] = p;
                _trails?.MoveSlot(i, w);
            }
            w++;
        }
        _count = w;
    }

    void RunEmission(float dt)
    {
        float remaining = dt;
        if (_delayLeft > 0)
        {
            // With 0.3 s of delay left and a 0.5 s step, the last 0.2 s go on to emission.
            if (remaining <= _delayLeft) { _delayLeft -= remaining; return; }
            remaining -= _delayLeft;
            _delayLeft = 0;
        }
        // A fed system skips its own rate and bursts, but its cycle still runs, so a one-shot can
        // still end.
        bool own = Emission.Enabled && !IsFedByAnother;
        float duration = Main.Duration;
        while (remaining > 0)
        {
            // Split at the end of the cycle: at 4.9 s of a 5 s cycle, a 0.3 s step runs as 0.1 s,
            // then as 0.2 s from time 0 with fresh burst counts.
            float step = Math.Min(remaining, duration - _time);
            if (own) EmitDuring(_time, step);
            _time += step;
            remaining -= step;
            if (_time < duration - 1e-6f) continue;
            if (!Main.Looping) { _time = duration; _emitting = false; return; }
            _time = 0;
            ResetBursts();
        }
    }

    void EmitDuring(float start, float step)
    {
        float end = start + step;
        float rate = Math.Max(0, Emission.RateOverTime.Evaluate(start / Main.Duration, _random.Next01()));
        if (rate > 0)
        {
            _emitAccumulator += rate * step;
            // At rate 10, a 0.25 s step from an empty accumulator gives 2.5: two births now and
            // 0.5 carried over. Their ages at the end of the step are 0.15 and 0.05 s, and the
            // next such step continues with the same 0.1 s spacing.
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            for (int k = 0; k < n; k++)
                Spawn(Math.Clamp((_emitAccumulator + (n - 1 - k)) / rate, 0, step));
        }

        if (_burstRepeats.Length < Emission.BurstCount) Array.Resize(ref _burstRepeats, Emission.BurstCount);
        for (int b = 0; b < Emission.BurstCount; b++)
        {
            var burst = Emission.GetBurst(b);
            // The floor makes the time of each repetition advance; with an interval of 0 an
            // endless burst (CycleCount 0) would never leave the loop below.
            float interval = Math.Max(1e-4f, burst.RepeatInterval);
            while (burst.CycleCount <= 0 || _burstRepeats[b] < burst.CycleCount)
            {
                float at = burst.Time + _burstRepeats[b] * interval;
                // A repetition that falls exactly on the end is left to the next step, so it is
                // not fired in both.
                if (at >= end || at >= Main.Duration) break;
                // Counted before the checks below, so a missed repetition or a failed chance is
                // spent and not tried again.
                _burstRepeats[b]++;
                if (at < start - 1e-6f) continue; // passed while the system was not emitting
                if (burst.Probability < 1f && _random.Next01() >= burst.Probability) continue;
                for (int k = 0; k < burst.Count; k++) Spawn(end - at);
            }
        }
    }

    /// <summary>
    /// The feeder's list is asked each time, so disabling its sub-emitters or removing this system
    /// from them brings back its own emission.
    /// </summary>
    bool IsFedByAnother => Feeder is { IsDestroyed: false } f && f.SubEmitters.Feeds(this);

    /// <summary>The system whose sub-emitters list this one.</summary>
    internal ParticleSystem? Feeder { get; set; }
    bool _randomReady;

    /// <summary>Emits <paramref name="count"/> particles now from the shape, whatever the emission module says.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(0);
    }

    void Spawn(float age) => SpawnAt(age, null);

    void SpawnAt(float age, Vector3? worldOrigin)
    {
        if (_count >= Main.MaxParticles) return;
        Shape.Sample(ref _random, out var localPos, out var localDir);
        float cycle = _time / Main.Duration;
        float speed = Main.StartSpeed.Evaluate(cycle, _random.Next01());
        float lifetime = Main.StartLifetime.Evaluate(cycle, _random.Next01());
        float size = Main.StartSize.Evaluate(cycle, _random.Next01());
        float rotation = Main.StartRotation.Evaluate(cycle, _random.Next01());
        var color = Main.StartColor.Evaluate(cycle, _random.Next01());
        uint seed = _random.NextUInt();
        // A particle whose whole life fits in the part of the step after its birth is dropped,
        // with neither birth nor death fed. Its random draws are already spent.
        if (lifetime <= age || lifetime <= 0) return;

        if (Main.ScalingMode == ScalingMode.Shape) localPos *= Transform.LossyScale;
        Vector3 pos, vel;
        var space = EffectiveSpace;
        if (worldOrigin is { } origin)
        {
            // Fed by another system: born around that system's particle, facing as this object does.
            var rot = Transform.Rotation;
            var worldPos = origin + Vector3.Transform(localPos, rot);
            var worldVel = Vector3.Transform(localDir, rot) * speed;
            var toSim = space == SimulationSpace.World ? Matrix4x4.Identity : (Matrix4x4.Invert(SimulationToWorld, out var inv) ? inv : Matrix4x4.Identity);
            pos = Vector3.Transform(worldPos, toSim);
            vel = Vector3.TransformNormal(worldVel, toSim);
        }
        else if (space == SimulationSpace.Local)
        {
            pos = localPos;
            vel = localDir * speed;
        }
        else
        {
            var local = LocalSpaceMatrix;
            var worldPos = Vector3.Transform(localPos, local);
            // Only the rotation is applied, so the object's scale does not change the start speed
            // in the world.
            var worldVel = Vector3.Transform(localDir, Transform.Rotation) * speed;
            if (space == SimulationSpace.Custom && Matrix4x4.Invert(Main.CustomSimulationSpace!.LocalToWorld, out var toCustom))
            {
                worldPos = Vector3.Transform(worldPos, toCustom);
                worldVel = Vector3.TransformNormal(worldVel, toCustom);
            }
            pos = worldPos;
            vel = worldVel;
        }

        // Must come before the reference below is taken, since growing replaces the array.
        EnsureCapacity(_count + 1);
        int slot = _count++;
        ref var p = ref _particles[slot];
        p = new Particle
        {
            Position = pos + vel * age,
            Velocity = vel,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime - age,
            StartSize = size,
            Rotation = rotation,
            AngularVelocity = 0,
            StartColor = color,
            RandomSeed = seed,
        };
        // The slot may still hold the trail of a dead particle that used it before.
        _trails?.ResetSlot(slot);
        if (SubEmitters.Enabled && SubEmitters.Count > 0) Feed(SubEmitterType.Birth, p.Position);
    }

    void EnsureCapacity(int needed)
    {
        if (needed <= _particles.Length) return;
        int size = Math.Max(16, _particles.Length);
        while (size < needed) size *= 2;
        Array.Resize(ref _particles, size);
    }

    /// <summary>Lets the sub-emitters of <paramref name="type"/> emit at a particle's position (in simulation space).</summary>
    void Feed(SubEmitterType type, Vector3 simPosition)
    {
        var world = Vector3.Transform(simPosition, SimulationToWorld);
        for (int i = 0; i < SubEmitters.Count; i++)
        {
            var e = SubEmitters.Get(i);
            if (e.Type != type || ReferenceEquals(e.System, this) || !EngineObject.IsAlive(e.System)) continue;
            e.System.EmitFed(world, e.EmitCount);
        }
    }

    void EmitFed(Vector3 world, int count)
    {
        if (_state == PlayState.Paused) return;
        // A fed system that was never played still simulates what it was given.
        if (!_playedOnce && !_randomReady) { _random = new ParticleRandom(RandomSeed); _randomReady = true; }
        // The play state is left alone: even a stopped system is stepped by Advance once it holds
        // particles.
        for (int i = 0; i < count; i++) SpawnAt(0, world);
    }
}
