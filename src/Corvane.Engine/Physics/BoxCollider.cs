/*
 * Builds a single box shape from the size times the object's scale, keeping each side above zero,
 * and marks the linked body dirty when the size changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine.Physics;

/// <summary>A box volume of a given size around the centre.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale)
    {
        var s = _size * scale;
        return new[] { Place(new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z)), scale, Quaternion.Identity) };
    }
}
