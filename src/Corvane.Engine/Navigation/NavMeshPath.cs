using System.Numerics;

namespace Corvane.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial,
    /// <summary>No path: the start is not on the navigation mesh.</summary>
    Invalid,
}

/// <summary>A path over the navigation mesh as its corner points, start and end included.</summary>
public sealed class NavMeshPath
{
    Vector3[] _corners = Array.Empty<Vector3>();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    public Vector3[] Corners => (Vector3[])_corners.Clone();
    public int CornerCount => _corners.Length;

    /// <summary>Copies the corners into <paramref name="results"/> without allocating; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _corners.Length);
        Array.Copy(_corners, results, n);
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _corners.Length; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    internal Vector3 Corner(int i) => _corners[i];

    internal void Set(Vector3[] corners, NavMeshPathStatus status)
    {
        _corners = corners;
        Status = status;
    }

    public void ClearCorners()
    {
        _corners = Array.Empty<Vector3>();
        Status = NavMeshPathStatus.Invalid;
    }
}
