using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Corvane.Engine.Physics;

/// <summary>A capsule along one local axis: <see cref="Height"/> is its whole length, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }

    /// <summary>The axis it lies along: 0 for X, 1 for Y, 2 for Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule lies along axis 0 (X), 1 (Y) or 2 (Z).");
            if (_direction != value) { _direction = value; Changed(); }
        }
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale)
    {
        // The engine's capsule lies along Y and is given by its straight part.
        float along = _direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z };
        float across = _direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        float r = Positive(_radius * across);
        float straight = MathF.Max(0, _height * along - 2 * r);
        var turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        return new[] { Place(new CapsuleShape(r, straight), scale, turn) };
    }
}
