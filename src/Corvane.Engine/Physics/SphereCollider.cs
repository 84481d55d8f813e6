using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine.Physics;

/// <summary>A ball around the centre; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale)
    {
        float k = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new[] { Place(new SphereShape(Positive(_radius * k)), scale, Quaternion.Identity) };
    }
}
