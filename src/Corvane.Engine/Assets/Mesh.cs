using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>
/// Triangle geometry: positions with optional per-vertex normals, texture coordinates and colours,
/// triangles as index triples, and the bounding box of the positions. Partial so the drawing side
/// can add sub-meshes, tangents and GPU buffers.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "") : base(name) { }

    public int VertexCount => _vertices.Length;

    /// <summary>Raised on every change, so GPU copies know when to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>Positions; setting them recomputes <see cref="Bounds"/>. Per-vertex arrays of another length are dropped.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            if (_normals.Length != _vertices.Length) _normals = Array.Empty<Vector3>();
            if (_uv.Length != _vertices.Length) _uv = Array.Empty<Vector2>();
            if (_colors.Length != _vertices.Length) _colors = Array.Empty<Color>();
            if (_triangles.Any(i => i >= _vertices.Length)) _triangles = Array.Empty<int>();
            RecalculateBounds();
        }
    }

    public Vector3[] Normals { get => (Vector3[])_normals.Clone(); set => _normals = PerVertex(value, nameof(Normals)); }
    public Vector2[] Uv { get => (Vector2[])_uv.Clone(); set => _uv = PerVertex(value, nameof(Uv)); }
    public Color[] Colors { get => (Color[])_colors.Clone(); set => _colors = PerVertex(value, nameof(Colors)); }

    /// <summary>Index triples into the vertices, counter-clockwise seen from the front.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {value.Length}.", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), $"Triangle index {i} is outside the {_vertices.Length} vertices.");
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    public Bounds Bounds { get; private set; }

    public void RecalculateBounds()
    {
        Bounds = Bounds.Enclosing(_vertices);
        Version++;
    }

    /// <summary>Normals as the normalised sum of the face normals around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        _normals = n;
        Version++;
    }

    public void Clear()
    {
        ShelveBuffers(); // a mesh cleared and filled again every frame reuses its arrays
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        RecalculateBounds();
    }

    T[] PerVertex<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} needs one value per vertex ({_vertices.Length}), got {value.Length}.", what);
        Version++;
        return (T[])value.Clone();
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
