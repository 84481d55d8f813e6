using System.Numerics;
using Corvane.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Corvane.Engine.Physics;

/// <summary>
/// The engine body of one scene object: its enabled colliders' shapes, moved either by the object's
/// transform (static and kinematic) or by the simulation (dynamic, written back to the transform).
/// </summary>
internal sealed class PhysicsBody
{
    public readonly PhysicsSpace Space;
    public readonly SceneObject Owner;
    public readonly JRigidBody Body;
    public readonly List<Collider> Colliders = new(2);
    public RigidBody? Rigid;

    bool _dirty = true;
    Vector3 _scale;
    // The pose last taken from or written to the transform, to notice when scripts move the object.
    Vector3 _syncedPosition;
    Quaternion _syncedRotation;
    bool _synced;
    // Where a kinematic body stood at the last step, so its motion between steps becomes a velocity.
    Vector3 _stepPosition;
    bool _stepKnown;

    public PhysicsBody(PhysicsSpace space, SceneObject owner)
    {
        Space = space;
        Owner = owner;
        Body = space.Engine.CreateRigidBody();
        Body.Tag = this;
        Body.MotionType = MotionType.Static;
    }

    public MotionType Motion { get; private set; } = MotionType.Static;

    public bool IsEmpty => Colliders.Count == 0 && Rigid == null;

    public void MarkDirty() => _dirty = true;

    /// <summary>Brings the engine body up to date with the components and the transform.</summary>
    public void Pull(float stepSeconds)
    {
        var t = Owner.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        if (scale != _scale) { _scale = scale; _dirty = true; }
        if (_dirty) Rebuild();

        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        bool moved = !_synced || pos != _syncedPosition || rot != _syncedRotation;

        switch (Motion)
        {
            case MotionType.Static:
                if (moved) Place(pos, rot);
                break;
            case MotionType.Kinematic:
                if (stepSeconds > 0 && _stepKnown)
                {
                    // Move by velocity over the step, so bodies in the way are pushed rather than overlapped.
                    Body.Position = _stepPosition;
                    Body.Velocity = (pos - _stepPosition) / stepSeconds;
                    Body.Orientation = rot;
                    Body.AngularVelocity = JVector.Zero;
                    _stepPosition = pos;
                }
                else
                {
                    if (moved) Place(pos, rot);
                    if (stepSeconds > 0) { _stepPosition = pos; _stepKnown = true; Body.Velocity = JVector.Zero; }
                }
                break;
            default:
                if (moved) Place(pos, rot);
                break;
        }
        _syncedPosition = pos;
        _syncedRotation = rot;
        _synced = true;
    }

    void Place(Vector3 pos, Quaternion rot)
    {
        Body.Position = pos;
        Body.Orientation = rot;
        if (Motion != MotionType.Static) Body.SetActivationState(true);
    }

    /// <summary>Writes a dynamic body's pose back to its transform after a step.</summary>
    public void Push()
    {
        if (Motion != MotionType.Dynamic) return;
        var t = Owner.Transform;
        t.Position = Body.Position;
        t.Rotation = Body.Orientation;
        _syncedPosition = t.Position;
        _syncedRotation = t.Rotation;
    }

    void Rebuild()
    {
        _dirty = false;
        foreach (var c in Colliders) Space.Forget(c);
        Body.ClearShapes(MassInertiaUpdateMode.Preserve);

        bool staticOnly = false;
        foreach (var c in Colliders) staticOnly |= c.StaticOnly;
        var motion = Rigid == null ? MotionType.Static
            : Rigid.IsKinematic ? MotionType.Kinematic
            : staticOnly ? MotionType.Kinematic
            : MotionType.Dynamic;
        if (Rigid != null && staticOnly && !Rigid.IsKinematic) Space.WarnConcaveOnMovingBody(Owner);
        if (motion != Motion || Body.MotionType != motion)
        {
            Motion = motion;
            Body.MotionType = motion;
            _stepKnown = false;
        }

        foreach (var c in Colliders)
        {
            c.Shapes = c.BuildShapes(_scale);
            if (c.Shapes.Length == 0) continue;
            Body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            Space.Remember(c);
        }

        if (Rigid != null)
        {
            Body.AffectedByGravity = Rigid.UseGravity;
            Body.AllowedMotion = Rigid.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            if (motion == MotionType.Dynamic)
            {
                // Without shapes the engine uses a unit inertia, so a body without colliders still falls.
                Body.SetMassInertia(Rigid.Mass);
            }
        }
        _synced = false;
    }
}
