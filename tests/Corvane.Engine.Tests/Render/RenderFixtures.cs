using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Tests.Render;

static class RenderFixtures
{
    /// <summary>A cube of side 1 around the origin: 4 vertices and 2 triangles per face, wound so that normals point out.</summary>
    public static Mesh Cube()
    {
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            int b = vertices.Count;
            var c = n * 0.5f;
            vertices.Add(c - u * 0.5f - v * 0.5f);
            vertices.Add(c + u * 0.5f - v * 0.5f);
            vertices.Add(c + u * 0.5f + v * 0.5f);
            vertices.Add(c - u * 0.5f + v * 0.5f);
            // Cross(u, v) = n for these axis pairs; Cross(b - a, c - a) must point along n.
            triangles.AddRange(new[] { b, b + 1, b + 3, b + 1, b + 2, b + 3 });
        }
        var mesh = new Mesh("cube") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A square of side <paramref name="size"/> in the XZ plane facing up.</summary>
    public static Mesh Plane(float size)
    {
        float h = size / 2;
        var mesh = new Mesh("plane") { Vertices = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) } };
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        mesh.RecalculateNormals();
        return mesh;
    }

    public static MeshRenderer AddRenderer(string name, Mesh mesh, Material material, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Camera AddCamera(string name, Vector3 position, float depth = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }
}
