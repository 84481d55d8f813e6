using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Particles;

/// <summary>
/// Growing vertex buffers that particle quads, meshes and trail ribbons are written into before they go
/// into a mesh in one call. They only grow, so baking the same amount again allocates nothing.
/// </summary>
internal sealed class ParticleMeshBuilder
{
    Vector3[] _positions = new Vector3[64];
    Vector3[] _normals = new Vector3[64];
    Color[] _colors = new Color[64];
    readonly Vector2[][] _uv = { new Vector2[64], new Vector2[64], new Vector2[64], new Vector2[64] };
    int[] _indices = new int[96];
    readonly SubMeshRange[] _ranges = new SubMeshRange[2];
    int _rangeCount, _rangeStart;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>Bit per coordinate channel written; channel 0 is always written.</summary>
    public int UvChannelsUsed { get; set; } = 1;

    public void Reset()
    {
        VertexCount = 0;
        IndexCount = 0;
        UvChannelsUsed = 1;
        _rangeCount = 0;
        _rangeStart = 0;
    }

    /// <summary>Ends the triangles of one sub-mesh.</summary>
    public void EndSubMesh()
    {
        _ranges[_rangeCount++] = new SubMeshRange(_rangeStart, IndexCount - _rangeStart);
        _rangeStart = IndexCount;
    }

    /// <summary>Room for <paramref name="vertices"/> more vertices and <paramref name="indices"/> more indices; returns the first new vertex.</summary>
    public int Reserve(int vertices, int indices)
    {
        int v = VertexCount + vertices;
        if (v > _positions.Length)
        {
            int size = Grow(_positions.Length, v);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _normals, size);
            Array.Resize(ref _colors, size);
            for (int i = 0; i < _uv.Length; i++) Array.Resize(ref _uv[i], size);
        }
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Grow(_indices.Length, IndexCount + indices));
        int first = VertexCount;
        VertexCount = v;
        return first;
    }

    static int Grow(int size, int needed)
    {
        while (size < needed) size *= 2;
        return size;
    }

    public void SetVertex(int i, Vector3 position, Vector3 normal, Color color)
    {
        _positions[i] = position;
        _normals[i] = normal;
        _colors[i] = color;
    }

    public void SetUv(int channel, int i, Vector2 uv) => _uv[channel][i] = uv;

    public void AddTriangle(int a, int b, int c)
    {
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Replaces the mesh's geometry by what was built.</summary>
    public void WriteTo(Mesh target)
    {
        int n = VertexCount;
        target.SetGeometry(_positions.AsSpan(0, n), _normals.AsSpan(0, n), _uv[0].AsSpan(0, n), _colors.AsSpan(0, n),
            _indices.AsSpan(0, IndexCount), _rangeCount > 1 ? _ranges.AsSpan(0, _rangeCount) : default);
        for (int c = 1; c < Mesh.UvChannelCount; c++)
            if ((UvChannelsUsed & (1 << c)) != 0) target.SetUVs(c, _uv[c].AsSpan(0, n));
    }
}
