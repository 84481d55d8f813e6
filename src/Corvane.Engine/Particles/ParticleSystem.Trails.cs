/*
 * Records the points that trail ribbons are drawn through. After particles have moved and new ones
 * are born, RecordTrails drops the expired points of each particle with a trail and appends its
 * position if it has gone far enough. TrailStore numbers its slots like _particles, so the
 * simulation must call MoveSlot when it moves a particle and ResetSlot when it fills a slot, or
 * trails would pass to the wrong particle. Readers take the points from GetTrailPoints and place
 * them with TrailSpaceToWorld.
 */
using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Particles;

// Trail points per particle slot, oldest first, in the trail space (world, or the simulation space).
public sealed partial class ParticleSystem
{
    TrailStore? _trails;
    /// <summary>
    /// Runs in simulation time, scaled by SimulationSpeed, so points do not expire while the system
    /// is paused.
    /// </summary>
    float _trailClock;

    /// <summary>True when trail points are kept in the world rather than in the simulation space.</summary>
    public bool TrailsInWorldSpace => Trails.WorldSpace && EffectiveSpace != SimulationSpace.World;

    /// <summary>Local-to-world of the space trail points are kept in.</summary>
    public Matrix4x4 TrailSpaceToWorld => TrailsInWorldSpace ? Matrix4x4.Identity : SimulationToWorld;

    /// <summary>Whether a particle leaves a trail (the module's ratio, fixed per particle).</summary>
    public bool HasTrail(in Particle p) => Trails.Enabled && ParticleRandom.Hash01(p.RandomSeed, 7) < Trails.Ratio;

    /// <summary>The kept trail points of the live particle <paramref name="index"/>, oldest first; the particle itself is not among them.</summary>
    public ReadOnlySpan<Vector3> GetTrailPoints(int index)
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both
        // ends.
        if (_trails == null || (uint)index >= (uint)_count) return ReadOnlySpan<Vector3>.Empty;
        return _trails.Points(index);
    }

    /// <summary>Where a particle is in the trail space.</summary>
    internal Vector3 TrailPosition(in Particle p, in Matrix4x4 simToWorld) =>
        TrailsInWorldSpace ? Vector3.Transform(p.Position, simToWorld) : p.Position;

    void RecordTrails()
    {
        int perTrail = Math.Max(2, Trails.MaxPointsPerTrail);
        // Block offsets depend on PerTrail, so changing the limit discards the existing trails and
        // starts them anew.
        if (_trails == null || _trails.PerTrail != perTrail) _trails = new TrailStore(perTrail);
        _trails.EnsureSlots(_particles.Length);
        var simToWorld = SimulationToWorld;
        float minDistance = Math.Max(0, Trails.MinVertexDistance);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            if (!HasTrail(p)) continue;
            float keep = Trails.Lifetime.Evaluate(p.NormalizedAge, ParticleRandom.Hash01(p.RandomSeed, 8)) * p.StartLifetime;
            // Expiry comes first, so a trail that has just run empty gets a new point below
            // whatever the distance. A lifetime share of 0.5 on a 4 s particle keeps points for 2
            // s.
            _trails.DropOlderThan(i, _trailClock - keep);
            var at = TrailPosition(p, simToWorld);
            if (_trails.Count(i) == 0 || Vector3.Distance(_trails.Last(i), at) >= minDistance) _trails.Append(i, at, _trailClock);
        }
    }

    /// <summary>
    /// Flat arrays with a fixed block per slot: with PerTrail 32, slot 2 owns entries 64 to 95, of
    /// which the first _counts[2] are in use.
    /// </summary>
    sealed class TrailStore
    {
        public readonly int PerTrail;
        Vector3[] _points = Array.Empty<Vector3>();
        float[] _times = Array.Empty<float>();
        int[] _counts = Array.Empty<int>();

        public TrailStore(int perTrail) => PerTrail = perTrail;

        public void EnsureSlots(int slots)
        {
            if (_counts.Length >= slots) return;
            Array.Resize(ref _counts, slots);
            Array.Resize(ref _points, slots * PerTrail);
            Array.Resize(ref _times, slots * PerTrail);
        }

        public int Count(int slot) => slot < _counts.Length ? _counts[slot] : 0;
        /// <summary>
        /// Needs at least one point in the slot; RecordTrails checks Count first.
        /// </summary>
        public Vector3 Last(int slot) => _points[slot * PerTrail + _counts[slot] - 1];
        public ReadOnlySpan<Vector3> Points(int slot) => slot < _counts.Length ? new(_points, slot * PerTrail, _counts[slot]) : ReadOnlySpan<Vector3>.Empty;

        public void Append(int slot, Vector3 point, float time)
        {
            int b = slot * PerTrail;
            // A full block shifts down by one, losing its oldest point to make room at the end.
            if (_counts[slot] == PerTrail)
            {
                Array.Copy(_points, b + 1, _points, b, PerTrail - 1);
                Array.Copy(_times, b + 1, _times, b, PerTrail - 1);
                _counts[slot]--;
            }
            _points[b + _counts[slot]] = point;
            _times[b + _counts[slot]] = time;
            _counts[slot]++;
        }

        public void DropOlderThan(int slot, float time)
        {
            // Points are appended in clock order, so the scan can stop at the first one young
            // enough. Times 1, 2, 3 with a limit of 2 lose only the first.
            int b = slot * PerTrail, n = _counts[slot], drop = 0;
            while (drop < n && _times[b + drop] < time) drop++;
            if (drop == 0) return;
            Array.Copy(_points, b + drop, _points, b, n - drop);
            Array.Copy(_times, b + drop, _times, b, n - drop);
            _counts[slot] = n - drop;
        }

        public void MoveSlot(int from, int to)
        {
            // A particle beyond the store has no points yet; the target is emptied so it does not
            // inherit the dead particle's trail.
            if (from >= _counts.Length) { ResetSlot(to); return; }
            Array.Copy(_points, from * PerTrail, _points, to * PerTrail, _counts[from]);
            Array.Copy(_times, from * PerTrail, _times, to * PerTrail, _counts[from]);
            _counts[to] = _counts[from];
        }

        public void ResetSlot(int slot)
        {
            if (slot < _counts.Length) _counts[slot] = 0;
        }

        /// <summary>
        /// Clearing the counts is enough, since points past a slot's count are not read.
        /// </summary>
        public void Reset() => Array.Clear(_counts);
    }
}
