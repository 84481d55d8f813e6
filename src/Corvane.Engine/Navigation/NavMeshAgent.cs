using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Navigation;

/// <summary>
/// Moves its object over the navigation mesh towards a destination at a steady speed, along the
/// corners of a path, turning to face where it goes.
/// </summary>
public sealed class NavMeshAgent : Component
{
    readonly NavMeshPath _path = new();
    int _nextCorner;
    Vector3 _destination;

    public float Speed { get; set; } = 3.5f;
    /// <summary>The agent stops this far from the destination.</summary>
    public float StoppingDistance { get; set; }
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }

    public Vector3 Destination { get => _destination; set => SetDestination(value); }
    public bool HasPath => _path.CornerCount > 0 && _nextCorner < _path.CornerCount;
    public NavMeshPath Path => _path;
    public NavMeshPathStatus PathStatus => _path.Status;
    public Vector3 Velocity { get; private set; }

    /// <summary>The corner the agent is walking towards.</summary>
    public Vector3 SteeringTarget => HasPath ? _path.Corner(_nextCorner) : Transform.Position;

    /// <summary>Distance left along the path (0 once arrived).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            float sum = Vector3.Distance(Transform.Position, _path.Corner(_nextCorner));
            for (int i = _nextCorner + 1; i < _path.CornerCount; i++) sum += Vector3.Distance(_path.Corner(i - 1), _path.Corner(i));
            return sum;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is not near any navigation mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _nextCorner = 1;
        if (!NavMesh.CalculatePath(Transform.Position, target, AreaMask, _path)) { _path.ClearCorners(); return false; }
        // The first corner is where the agent stands (moved onto the mesh).
        Transform.Position = _path.Corner(0);
        return true;
    }

    /// <summary>Follows a path computed elsewhere.</summary>
    public bool SetPath(NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.CornerCount == 0) return false;
        _path.Set(path.Corners, path.Status);
        _nextCorner = 1;
        _destination = path.Corner(path.CornerCount - 1);
        return true;
    }

    public void ResetPath() { _path.ClearCorners(); Velocity = Vector3.Zero; }

    /// <summary>Places the agent on the mesh point nearest to <paramref name="position"/>, dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, float.PositiveInfinity, AreaMask)) return false;
        Transform.Position = hit.Position;
        ResetPath();
        return true;
    }

    protected internal override void Update() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        Velocity = Vector3.Zero;
        if (IsStopped || !HasPath || dt <= 0) return;
        var pos = Transform.Position;
        float step = Speed * dt;
        float left = RemainingDistance - StoppingDistance;
        if (left <= 0) { ResetPath(); return; }
        step = MathF.Min(step, left);
        var start = pos;
        while (step > 0 && _nextCorner < _path.CornerCount)
        {
            var corner = _path.Corner(_nextCorner);
            float d = Vector3.Distance(pos, corner);
            if (d <= step) { pos = corner; step -= d; _nextCorner++; continue; }
            pos += (corner - pos) * (step / d);
            step = 0;
        }
        Transform.Position = pos;
        Velocity = (pos - start) / dt;
        var flat = new Vector3(Velocity.X, 0, Velocity.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-10f)
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(flat.X, flat.Z), 0, 0);
        if (_nextCorner >= _path.CornerCount || RemainingDistance <= StoppingDistance + 1e-5f) ResetPath();
    }
}
