using System.Numerics;
using Corvane.Engine.Assets;

namespace Corvane.Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>A surface from a mesh's triangles, placed by <paramref name="localToWorld"/>, all in one area.</summary>
    public static NavMeshData FromMesh(Mesh mesh, int area = 0, Matrix4x4? localToWorld = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        if (localToWorld is { } m)
            for (int i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Transform(vertices[i], m);
        var triangles = mesh.Triangles;
        var areas = new int[triangles.Length / 3];
        Array.Fill(areas, area);
        return new NavMeshData(vertices, triangles, areas);
    }
}
