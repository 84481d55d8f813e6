using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>One vertex of a UI mesh: position in the graphic's own space, colour, texture coordinate (v grows upwards).</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Color color, Vector2 uv) { Position = position; Color = color; Uv = uv; }
}

/// <summary>
/// The mesh a graphic builds: vertices and triangles (three indices each). Its buffers grow and
/// are reused, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
public sealed class VertexList
{
    UiVertex[] _vertices = new UiVertex[4];
    int[] _indices = new int[6];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public int AddVertex(Vector3 position, Color color, Vector2 uv) => AddVertex(new UiVertex(position, color, uv));

    public int AddVertex(in UiVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = v;
        return VertexCount++;
    }

    public UiVertex GetVertex(int index) => (uint)index < (uint)VertexCount ? _vertices[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public void SetVertex(int index, in UiVertex v)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)VertexCount || (uint)b >= (uint)VertexCount || (uint)c >= (uint)VertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) names a vertex beyond the {VertexCount} added.");
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds an axis-aligned quad: two triangles over the rectangle with the given texture region.</summary>
    public void AddQuad(Rect position, Rect uv, Color color)
    {
        int i = AddVertex(new Vector3(position.XMin, position.YMin, 0), color, new Vector2(uv.XMin, uv.YMin));
        AddVertex(new Vector3(position.XMin, position.YMax, 0), color, new Vector2(uv.XMin, uv.YMax));
        AddVertex(new Vector3(position.XMax, position.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        AddVertex(new Vector3(position.XMax, position.YMin, 0), color, new Vector2(uv.XMax, uv.YMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}
