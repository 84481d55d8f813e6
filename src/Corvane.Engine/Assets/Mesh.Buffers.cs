using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

// Geometry written from spans into arrays this mesh already holds, for meshes rebuilt every frame
// (baked particles). Arrays of a few recent sizes are kept, so a vertex count that moves back and
// forth between frames does not allocate once each size has been seen.
public sealed partial class Mesh
{
    /// <summary>Texture coordinate channels a mesh can hold; channel 0 is <see cref="Uv"/>.</summary>
    public const int UvChannelCount = 4;

    readonly Vector2[][] _extraUv = { Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>() };
    Vector3[]? _extraUvOf; // the vertex array the extra channels belong to; another array means none
    ArrayShelf<Vector3>? _vertexShelf, _normalShelf;
    ArrayShelf<Vector2>? _uvShelf;
    ArrayShelf<Color>? _colorShelf;
    ArrayShelf<int>? _indexShelf;
    ArrayShelf<Vector2>?[]? _extraUvShelves;
    SubMeshRange[] _rangeScratch = Array.Empty<SubMeshRange>();

    /// <summary>
    /// Replaces the whole geometry: positions, optional normals, channel-0 coordinates and colours (empty
    /// or one per vertex), triangles, and the sub-mesh ranges over them (empty: one sub-mesh of all
    /// triangles). The extra coordinate channels are dropped; set them afterwards with <see cref="SetUVs"/>.
    /// </summary>
    public void SetGeometry(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles, ReadOnlySpan<SubMeshRange> subMeshes = default)
    {
        int n = vertices.Length;
        CheckPerVertex(normals.Length, n, nameof(normals));
        CheckPerVertex(uv.Length, n, nameof(uv));
        CheckPerVertex(colors.Length, n, nameof(colors));
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)n) throw new ArgumentOutOfRangeException(nameof(triangles), $"Triangle index {i} is outside the {n} vertices.");
        int covered = 0;
        foreach (var r in subMeshes)
        {
            if (r.IndexStart != covered || r.IndexCount < 0 || r.IndexCount % 3 != 0)
                throw new ArgumentException("Sub-mesh ranges must follow each other over whole triangles from index 0.", nameof(subMeshes));
            covered += r.IndexCount;
        }
        if (subMeshes.Length > 0 && covered != triangles.Length)
            throw new ArgumentException($"The sub-mesh ranges cover {covered} of the {triangles.Length} triangle indices.", nameof(subMeshes));

        _vertices = Refill(ref _vertexShelf, _vertices, vertices);
        _normals = Refill(ref _normalShelf, _normals, normals);
        _uv = Refill(ref _uvShelf, _uv, uv);
        _colors = Refill(ref _colorShelf, _colors, colors);
        _tangents = Array.Empty<Vector4>();
        _triangles = Refill(ref _indexShelf, _triangles, triangles);
        _extraUvOf = null;
        if (subMeshes.Length > 1)
        {
            if (_rangeScratch.Length != subMeshes.Length) _rangeScratch = new SubMeshRange[subMeshes.Length];
            subMeshes.CopyTo(_rangeScratch);
            _subMeshes = _rangeScratch;
            _subMeshesOf = _triangles;
        }
        else { _subMeshes = null; _subMeshesOf = null; }
        RecalculateBounds();
    }

    /// <summary>Sets one coordinate channel (0 to 3): empty clears it, otherwise one value per vertex.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        if ((uint)channel >= UvChannelCount) throw new ArgumentOutOfRangeException(nameof(channel), $"Coordinate channels are 0 to {UvChannelCount - 1}; {channel} is not one.");
        CheckPerVertex(uvs.Length, _vertices.Length, nameof(uvs));
        if (channel == 0) { _uv = Refill(ref _uvShelf, _uv, uvs); Version++; return; }
        _extraUvShelves ??= new ArrayShelf<Vector2>?[UvChannelCount - 1];
        if (!ReferenceEquals(_extraUvOf, _vertices))
        {
            // The channels belonged to earlier vertices: keep their arrays for reuse.
            for (int i = 0; i < _extraUv.Length; i++)
            {
                (_extraUvShelves[i] ??= new ArrayShelf<Vector2>()).Put(_extraUv[i]);
                _extraUv[i] = Array.Empty<Vector2>();
            }
            _extraUvOf = _vertices;
        }
        _extraUv[channel - 1] = Refill(ref _extraUvShelves[channel - 1], _extraUv[channel - 1], uvs);
        Version++;
    }

    /// <summary>A copy of one coordinate channel (0 to 3); empty when the mesh has none there.</summary>
    public Vector2[] GetUVs(int channel) => UvSpan(channel).ToArray();

    /// <summary>One coordinate channel without copying; valid until the mesh changes.</summary>
    public ReadOnlySpan<Vector2> UvSpan(int channel)
    {
        if ((uint)channel >= UvChannelCount) throw new ArgumentOutOfRangeException(nameof(channel), $"Coordinate channels are 0 to {UvChannelCount - 1}; {channel} is not one.");
        if (channel == 0) return _uv;
        if (!ReferenceEquals(_extraUvOf, _vertices)) return ReadOnlySpan<Vector2>.Empty;
        var a = _extraUv[channel - 1];
        return a.Length == _vertices.Length ? a : ReadOnlySpan<Vector2>.Empty;
    }

    /// <summary>Positions without copying; valid until the mesh changes.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalSpan => _normals;
    public ReadOnlySpan<Color> ColorSpan => _colors;
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    static void CheckPerVertex(int length, int vertices, string what)
    {
        if (length != 0 && length != vertices)
            throw new ArgumentException($"{what} needs one value per vertex ({vertices}), got {length}.", what);
    }

    static T[] Refill<T>(ref ArrayShelf<T>? shelf, T[] current, ReadOnlySpan<T> source)
    {
        if (source.Length == 0) return Array.Empty<T>();
        var target = current;
        if (target.Length != source.Length)
        {
            shelf ??= new ArrayShelf<T>();
            shelf.Put(current);
            target = shelf.Take(source.Length);
        }
        source.CopyTo(target);
        return target;
    }

    /// <summary>A few spare arrays of distinct lengths, the least recently stored one given up first.</summary>
    sealed class ArrayShelf<T>
    {
        readonly T[]?[] _spare = new T[]?[8];
        int _next;

        public T[] Take(int length)
        {
            for (int i = 0; i < _spare.Length; i++)
                if (_spare[i] is { } a && a.Length == length) { _spare[i] = null; return a; }
            return new T[length];
        }

        public void Put(T[] array)
        {
            if (array.Length == 0) return;
            for (int i = 0; i < _spare.Length; i++)
                if (_spare[i] is { } a && a.Length == array.Length) { _spare[i] = array; return; }
            for (int i = 0; i < _spare.Length; i++)
                if (_spare[i] == null) { _spare[i] = array; return; }
            _spare[_next] = array;
            _next = (_next + 1) % _spare.Length;
        }
    }
}
