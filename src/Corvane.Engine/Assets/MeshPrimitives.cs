using System.Numerics;

namespace Corvane.Engine.Assets;

/// <summary>Ready-made meshes: a unit cube and a flat square, with UVs and outward normals.</summary>
public static class MeshPrimitives
{
    // Each face: its normal and two edge axes with Cross(u, v) = n, so the winding faces outward.
    static readonly (Vector3 n, Vector3 u, Vector3 v)[] CubeFaces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    static readonly Vector2[] QuadUv = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    /// <summary>A cube of side 1 around the origin: four vertices (UV 0..1) and two triangles per face.</summary>
    public static Mesh Cube()
    {
        var vertices = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (int f = 0; f < CubeFaces.Length; f++)
        {
            var (n, u, v) = CubeFaces[f];
            var c = n * 0.5f;
            int b = f * 4, t = f * 6;
            vertices[b] = c - u * 0.5f - v * 0.5f;
            vertices[b + 1] = c + u * 0.5f - v * 0.5f;
            vertices[b + 2] = c + u * 0.5f + v * 0.5f;
            vertices[b + 3] = c - u * 0.5f + v * 0.5f;
            QuadUv.CopyTo(uv, b);
            triangles[t] = b; triangles[t + 1] = b + 1; triangles[t + 2] = b + 3;
            triangles[t + 3] = b + 1; triangles[t + 4] = b + 2; triangles[t + 5] = b + 3;
        }
        var mesh = new Mesh("cube") { Vertices = vertices, Uv = uv };
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A square of side <paramref name="size"/> in the XZ plane, facing up.</summary>
    public static Mesh Plane(float size)
    {
        float h = size / 2;
        var mesh = new Mesh("plane")
        {
            Vertices = new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) },
            Uv = (Vector2[])QuadUv.Clone(),
        };
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        mesh.RecalculateNormals();
        return mesh;
    }
}
