using System.Numerics;
using Corvane.Engine.Core;
using Jitter2.LinearMath;

namespace Corvane.Engine.Physics;

/// <summary>
/// Makes its object's colliders move under the simulation (dynamic) or under its transform
/// (kinematic). A dynamic body writes its pose back to the transform after every physics step;
/// moving the transform from a script places the body there.
/// </summary>
public sealed class RigidBody : Component
{
    float _mass = 1, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _kinematic, _freezeRotation;
    Vector3 _velocity, _angularVelocity, _acceleration;
    internal PhysicsBody? Link;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass must be positive and finite.");
            if (_mass != value) { _mass = value; Link?.MarkDirty(); }
        }
    }

    public bool UseGravity { get => _useGravity; set { if (_useGravity != value) { _useGravity = value; Link?.MarkDirty(); } } }

    /// <summary>Kinematic bodies follow their transform and push dynamic bodies without being pushed.</summary>
    public bool IsKinematic { get => _kinematic; set { if (_kinematic != value) { _kinematic = value; Link?.MarkDirty(); } } }

    /// <summary>Keeps the body from turning under contacts and torques.</summary>
    public bool FreezeRotation { get => _freezeRotation; set { if (_freezeRotation != value) { _freezeRotation = value; Link?.MarkDirty(); } } }

    /// <summary>Linear velocity lost per second, as a fraction (0 for none).</summary>
    public float Drag { get => _drag; set => _drag = Math.Max(0, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = Math.Max(0, value); }

    public Vector3 Velocity
    {
        get => Link != null ? Link.Body.Velocity : _velocity;
        set { _velocity = value; if (Link != null) { Link.Body.Velocity = value; Link.Body.SetActivationState(true); } }
    }

    public Vector3 AngularVelocity
    {
        get => Link != null ? Link.Body.AngularVelocity : _angularVelocity;
        set { _angularVelocity = value; if (Link != null) Link.Body.AngularVelocity = value; }
    }

    /// <summary>The body's place in the simulation (its transform's between steps).</summary>
    public Vector3 Position => Link != null ? Link.Body.Position : Transform.Position;
    public Quaternion Rotation => Link != null ? Link.Body.Orientation : Transform.Rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _acceleration += force / _mass; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            default: Velocity += force; break;
        }
    }

    /// <summary>Adds a torque in world space, taken into account by the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (_kinematic || Link == null) return;
        Link.Body.Torque += (JVector)torque;
        Link.Body.SetActivationState(true);
    }

    /// <summary>Moves the body to a place: a kinematic body travels there over the next step, a dynamic one is placed.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Applies the forces gathered since the last step, and the drag.</summary>
    internal void BeforeStep(float dt)
    {
        if (Link == null) return;
        var body = Link.Body;
        if (_acceleration != Vector3.Zero)
        {
            if (!_kinematic) body.Velocity += (JVector)(_acceleration * dt);
            _acceleration = Vector3.Zero;
        }
        body.Damping = (Math.Clamp(_drag * dt, 0, 1), Math.Clamp(_angularDrag * dt, 0, 1));
    }

    protected internal override void OnEnable()
    {
        PhysicsSpace.Of(World.Current).Add(this);
        if (Link != null && !_kinematic)
        {
            Link.Body.Velocity = _velocity;
            Link.Body.AngularVelocity = _angularVelocity;
        }
    }

    protected internal override void OnDisable()
    {
        if (Link != null) { _velocity = Link.Body.Velocity; _angularVelocity = Link.Body.AngularVelocity; }
        Link?.Space.Remove(this);
    }
}
