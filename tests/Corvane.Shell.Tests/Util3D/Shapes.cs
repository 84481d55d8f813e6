using System.Numerics;
using Corvane.Engine.Assets;

namespace Corvane.Shell.Tests.Util3D;

static class Shapes
{
    /// <summary>A unit cube around the origin, four vertices per face (UV 0..1 on each), normals out.</summary>
    public static Mesh Cube()
    {
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            int b = vertices.Count;
            var c = n * 0.5f;
            vertices.AddRange([c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            triangles.AddRange([b, b + 1, b + 3, b + 1, b + 2, b + 3]);
        }
        var mesh = new Mesh("cube") { Vertices = vertices.ToArray(), Uv = uv.ToArray() };
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A square of side <paramref name="size"/> in the XZ plane facing up.</summary>
    public static Mesh Plane(float size)
    {
        float h = size / 2;
        var mesh = new Mesh("plane")
        {
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        mesh.RecalculateNormals();
        return mesh;
    }
}

/// <summary>Runs an action once, inside the next frame's updates, where destruction is deferred.</summary>
sealed class InFrame : Corvane.Engine.Core.Component
{
    public Action? Run;
    protected override void Update() { var r = Run; Run = null; r?.Invoke(); }
}
