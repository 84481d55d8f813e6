using System.Numerics;
using Corvane.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvane.Engine.Physics;

/// <summary>
/// A collision volume of a scene object. Without a <see cref="RigidBody"/> on the same object it is
/// static geometry that follows its transform; with one, it is part of that body. A trigger reports
/// overlaps instead of pushing back.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;
    internal PhysicsBody? Link;
    internal RigidBodyShape[] Shapes = Array.Empty<RigidBodyShape>();

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; Changed(); } } }

    /// <summary>Offset of the volume from the object's origin, in local units.</summary>
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; Changed(); } } }

    /// <summary>The enabled rigid body this collider moves with, or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Link?.Rigid;

    /// <summary>The world-space box around the volume (empty while the collider is disabled).</summary>
    public Assets.Bounds Bounds
    {
        get
        {
            if (Link == null || Shapes.Length == 0) return default;
            Link.Space.Flush();
            var box = Shapes[0].WorldBoundingBox;
            foreach (var s in Shapes) box = JBoundingBox.CreateMerged(box, s.WorldBoundingBox);
            return Assets.Bounds.MinMax(box.Min, box.Max);
        }
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Link == null || Shapes.Length == 0) return false;
        Link.Space.Flush();
        JVector origin = ray.Origin, dir = ray.Direction;
        float best = maxDistance;
        bool any = false;
        foreach (var s in Shapes)
        {
            if (!s.RayCast(in origin, in dir, out var normal, out var lambda) || lambda > best) continue;
            best = lambda;
            hit = new RaycastHit(this, ray.GetPoint(lambda), normal, lambda);
            any = true;
        }
        return any;
    }

    /// <summary>Builds the engine shapes of this volume for an object of the given (absolute) world scale.</summary>
    internal abstract RigidBodyShape[] BuildShapes(Vector3 scale);

    /// <summary>True when the shapes can only be static or kinematic geometry.</summary>
    internal virtual bool StaticOnly => false;

    protected internal override void OnEnable() => PhysicsSpace.Of(World.Current).Add(this);
    protected internal override void OnDisable() => Link?.Space.Remove(this);

    protected void Changed() => Link?.MarkDirty();

    /// <summary>Places a shape at the scaled centre, and turned when <paramref name="turn"/> is not the identity.</summary>
    internal RigidBodyShape Place(RigidBodyShape shape, Vector3 scale, Quaternion turn)
    {
        var offset = _center * scale;
        if (offset == Vector3.Zero && turn == Quaternion.Identity) return shape;
        JVector t = offset;
        var m = JMatrix.CreateFromQuaternion(turn);
        return new TransformedShape(shape, in t, in m);
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
