using System.Numerics;

namespace Corvane.Engine.Navigation;

/// <summary>The result of a navigation-mesh query: the point found, how far it is, and its area.</summary>
public readonly struct NavMeshHit
{
    internal NavMeshHit(Vector3 position, Vector3 normal, float distance, int area)
    {
        Position = position;
        Normal = normal;
        Distance = distance;
        Area = area;
        Hit = true;
    }

    public bool Hit { get; }
    public Vector3 Position { get; }
    /// <summary>The up side of the triangle the point lies on.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    /// <summary>Area index (0 to 31) of the triangle the point lies on.</summary>
    public int Area { get; }
    /// <summary>The area as a one-bit mask.</summary>
    public int Mask => Hit ? 1 << Area : 0;
}
