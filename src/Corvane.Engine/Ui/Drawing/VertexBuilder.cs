using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// Builds the mesh of a UI graphic: vertices (position, colour, normal, tangent, four texture
/// coordinate channels) and triangles of three indices each. It also reads and writes the mesh as
/// a triangle stream (three vertices per triangle). Buffers grow and are reused, so rebuilding a
/// mesh of the same size allocates nothing.
/// </summary>
public sealed class VertexBuilder
{
    UiVertex[] _vertices = new UiVertex[4];
    int[] _indices = new int[6];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int TriangleCount => IndexCount / 3;

    /// <summary>Same as <see cref="VertexCount"/>.</summary>
    public int CurrentVertCount => VertexCount;
    /// <summary>Same as <see cref="IndexCount"/>.</summary>
    public int CurrentIndexCount => IndexCount;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public int AddVertex(Vector3 position, Color color, Vector2 uv) => AddVertex(new UiVertex(position, color, uv));

    public int AddVertex(Vector3 position, Color color, Vector4 uv0, Vector4 uv1, Vector3 normal, Vector4 tangent)
    {
        var v = new UiVertex(position, color, default) { Uv0 = uv0, Uv1 = uv1, Normal = normal, Tangent = tangent };
        return AddVertex(v);
    }

    public int AddVertex(in UiVertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = v;
        return VertexCount++;
    }

    public UiVertex GetVertex(int index) => (uint)index < (uint)VertexCount ? _vertices[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies vertex <paramref name="index"/> into <paramref name="v"/>.</summary>
    public void PopulateVertex(ref UiVertex v, int index) => v = GetVertex(index);

    public void SetVertex(int index, in UiVertex v)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = v;
    }

    /// <summary>Direct access for in-place edits by mesh effects.</summary>
    public ref UiVertex VertexAt(int index)
    {
        if ((uint)index >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ref _vertices[index];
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

    /// <summary>Adds an axis-aligned quad: vertices bottom-left, top-left, top-right, bottom-right, triangles 0 1 2 and 2 3 0.</summary>
    public void AddQuad(Rect position, Rect uv, Color color)
    {
        int i = AddVertex(new Vector3(position.XMin, position.YMin, 0), color, new Vector2(uv.XMin, uv.YMin));
        AddVertex(new Vector3(position.XMin, position.YMax, 0), color, new Vector2(uv.XMin, uv.YMax));
        AddVertex(new Vector3(position.XMax, position.YMax, 0), color, new Vector2(uv.XMax, uv.YMax));
        AddVertex(new Vector3(position.XMax, position.YMin, 0), color, new Vector2(uv.XMax, uv.YMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Adds four vertices and the quad's two triangles 0 1 2 and 2 3 0.</summary>
    public void AddQuad(ReadOnlySpan<UiVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        int i = VertexCount;
        for (int k = 0; k < 4; k++) AddVertex(quad[k]);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Fills <paramref name="stream"/> with three vertices per triangle, in index order.</summary>
    public void GetTriangleStream(List<UiVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < IndexCount) stream.Capacity = IndexCount;
        for (int i = 0; i < IndexCount; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh with a triangle stream (every three vertices one triangle).</summary>
    public void SetTriangleStream(List<UiVertex> stream)
    {
        Clear();
        AddTriangleStream(stream);
    }

    /// <summary>Appends a triangle stream; each vertex becomes its own vertex.</summary>
    public void AddTriangleStream(List<UiVertex> stream)
    {
        int n = stream.Count - stream.Count % 3;
        for (int i = 0; i < n; i += 3)
        {
            int a = AddVertex(stream[i]);
            AddVertex(stream[i + 1]);
            AddVertex(stream[i + 2]);
            AddTriangle(a, a + 1, a + 2);
        }
    }

    /// <summary>Copies the whole mesh of another builder.</summary>
    public void CopyFrom(VertexBuilder other)
    {
        Clear();
        if (_vertices.Length < other.VertexCount) _vertices = new UiVertex[other._vertices.Length];
        if (_indices.Length < other.IndexCount) _indices = new int[other._indices.Length];
        other.Vertices.CopyTo(_vertices);
        other.Indices.CopyTo(_indices);
        VertexCount = other.VertexCount;
        IndexCount = other.IndexCount;
    }
}
