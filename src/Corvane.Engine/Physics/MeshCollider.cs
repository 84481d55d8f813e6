using System.Numerics;
using Corvane.Engine.Assets;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvane.Engine.Physics;

/// <summary>
/// Triangle geometry as a collider: static (or kinematic) ground, walls and terrain. A convex one is
/// the hull of the vertices and may also be part of a moving body.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();
    bool _convex;

    /// <summary>The mesh whose triangles collide; its current vertices are read when set.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _vertices = value?.Vertices ?? Array.Empty<Vector3>();
            _triangles = value?.Triangles ?? Array.Empty<int>();
            Changed();
        }
    }

    /// <summary>Uses raw triangles (index triples into the vertices) instead of a mesh.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Triangle index {i} is outside the {vertices.Length} vertices.");
        _mesh = null;
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        Changed();
    }

    /// <summary>Collides as the convex hull of the vertices, which moving bodies can carry.</summary>
    public bool Convex { get => _convex; set { if (_convex != value) { _convex = value; Changed(); } } }

    internal override bool StaticOnly => !_convex;

    internal override RigidBodyShape[] BuildShapes(Vector3 scale)
    {
        var offset = Center;
        if (_convex)
        {
            if (_vertices.Length < 4) return Array.Empty<RigidBodyShape>();
            var points = new JVector[_vertices.Length];
            for (int i = 0; i < points.Length; i++) points[i] = (_vertices[i] + offset) * scale;
            return new RigidBodyShape[] { new PointCloudShape(points) };
        }
        if (_triangles.Length == 0) return Array.Empty<RigidBodyShape>();
        var tris = new List<JTriangle>(_triangles.Length / 3);
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            var a = (_vertices[_triangles[t]] + offset) * scale;
            var b = (_vertices[_triangles[t + 1]] + offset) * scale;
            var c = (_vertices[_triangles[t + 2]] + offset) * scale;
            // Zero-area triangles have no normal and would only make contacts fail.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            tris.Add(new JTriangle(a, b, c));
        }
        if (tris.Count == 0) return Array.Empty<RigidBodyShape>();
        var mesh = new TriangleMesh(tris, true);
        return TriangleShape.CreateAllShapes(mesh).ToArray<RigidBodyShape>();
    }
}
