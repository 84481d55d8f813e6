using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

// Clearing, recolouring and combining for meshes that are rebuilt every frame: arrays go to the
// mesh's shelves and come back from them, so a steady frame allocates nothing.
public sealed partial class Mesh
{
    /// <summary>Puts the current arrays on the shelves before the geometry is dropped.</summary>
    void ShelveBuffers()
    {
        Shelve(ref _vertexShelf, _vertices);
        Shelve(ref _normalShelf, _normals);
        Shelve(ref _uvShelf, _uv);
        Shelve(ref _colorShelf, _colors);
        Shelve(ref _indexShelf, _triangles);
        if (_extraUvShelves != null && ReferenceEquals(_extraUvOf, _vertices))
            for (int i = 0; i < _extraUv.Length; i++) Shelve(ref _extraUvShelves[i], _extraUv[i]);
        for (int i = 0; i < _extraUv.Length; i++) _extraUv[i] = Array.Empty<Vector2>();
        _extraUvOf = null;
        _subMeshes = null;
        _subMeshesOf = null;
    }

    static void Shelve<T>(ref ArrayShelf<T>? shelf, T[] array)
    {
        if (array.Length == 0) return;
        (shelf ??= new ArrayShelf<T>()).Put(array);
    }

    /// <summary>An array of exactly <paramref name="length"/> elements: the current one when it fits, else one from the shelf.</summary>
    static T[] Lease<T>(ref ArrayShelf<T>? shelf, T[] current, int length)
    {
        if (length == 0)
        {
            Shelve(ref shelf, current);
            return Array.Empty<T>();
        }
        if (current.Length == length) return current;
        shelf ??= new ArrayShelf<T>();
        shelf.Put(current);
        return shelf.Take(length);
    }

    /// <summary>Replaces the vertex colours (one per vertex, or empty for none) without a new array when the size is unchanged.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckPerVertex(colors.Length, _vertices.Length, nameof(colors));
        _colors = Refill(ref _colorShelf, _colors, colors);
        Version++;
    }

    /// <summary>
    /// Replaces this mesh by the given parts, each moved by its matrix (row-vector), like
    /// <see cref="CombineMeshes"/>, but reusing this mesh's arrays, and keeping the extra coordinate
    /// channels that any part has. Merged, all triangles form one sub-mesh; otherwise each part its own.
    /// </summary>
    public void CombineMeshesReusingBuffers(ReadOnlySpan<CombineEntry> entries, bool mergeSubMeshes)
    {
        int vertexCount = 0, indexCount = 0, uvChannels = 0;
        bool anyNormals = false, anyUv = false, anyColors = false;
        foreach (ref readonly var e in entries)
        {
            if (e.Mesh is null) throw new ArgumentException("A combine entry has no mesh.", nameof(entries));
            if (ReferenceEquals(e.Mesh, this)) throw new ArgumentException("A mesh cannot be combined into itself.", nameof(entries));
            var src = e.Mesh;
            int n = src.VertexCount;
            vertexCount += n;
            indexCount += src.GetSubMesh(Math.Clamp(e.SubMeshIndex, 0, src.SubMeshCount - 1)).IndexCount;
            anyNormals |= src._normals.Length == n && n > 0;
            anyUv |= src._uv.Length == n && n > 0;
            anyColors |= src._colors.Length == n && n > 0;
            for (int c = 1; c < UvChannelCount; c++)
                if (src.UvSpan(c).Length > 0) uvChannels |= 1 << c;
        }

        // The extra channels belong to the old vertices: shelve them before the vertex array changes.
        if (_extraUvShelves != null && ReferenceEquals(_extraUvOf, _vertices))
            for (int i = 0; i < _extraUv.Length; i++) Shelve(ref _extraUvShelves[i], _extraUv[i]);
        for (int i = 0; i < _extraUv.Length; i++) _extraUv[i] = Array.Empty<Vector2>();

        var vertices = _vertices = Lease(ref _vertexShelf, _vertices, vertexCount);
        var normals = _normals = Lease(ref _normalShelf, _normals, anyNormals ? vertexCount : 0);
        var uv = _uv = Lease(ref _uvShelf, _uv, anyUv ? vertexCount : 0);
        var colors = _colors = Lease(ref _colorShelf, _colors, anyColors ? vertexCount : 0);
        var triangles = _triangles = Lease(ref _indexShelf, _triangles, indexCount);
        _tangents = Array.Empty<Vector4>();
        _extraUvOf = vertices;
        if (uvChannels != 0)
        {
            _extraUvShelves ??= new ArrayShelf<Vector2>?[UvChannelCount - 1];
            for (int c = 1; c < UvChannelCount; c++)
                if ((uvChannels & (1 << c)) != 0) _extraUv[c - 1] = Lease(ref _extraUvShelves[c - 1], Array.Empty<Vector2>(), vertexCount);
        }

        bool separate = !mergeSubMeshes && entries.Length > 1;
        if (separate && _rangeScratch.Length != entries.Length) _rangeScratch = new SubMeshRange[entries.Length];
        int baseVertex = 0, at = 0;
        for (int k = 0; k < entries.Length; k++)
        {
            var src = entries[k].Mesh;
            var m = entries[k].Transform;
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            int n = src.VertexCount;
            var sv = src._vertices;
            for (int i = 0; i < n; i++) vertices[baseVertex + i] = Vector3.Transform(sv[i], m);
            if (anyNormals)
            {
                if (src._normals.Length == n)
                    for (int i = 0; i < n; i++) normals[baseVertex + i] = SafeNormalize(Vector3.TransformNormal(src._normals[i], normalMatrix));
                else normals.AsSpan(baseVertex, n).Clear();
            }
            if (anyUv)
            {
                if (src._uv.Length == n) src._uv.AsSpan().CopyTo(uv.AsSpan(baseVertex));
                else uv.AsSpan(baseVertex, n).Clear();
            }
            if (anyColors)
            {
                if (src._colors.Length == n) src._colors.AsSpan().CopyTo(colors.AsSpan(baseVertex));
                else colors.AsSpan(baseVertex, n).Fill(Color.White);
            }
            for (int c = 1; c < UvChannelCount; c++)
            {
                if ((uvChannels & (1 << c)) == 0) continue;
                var from = src.UvSpan(c);
                var to = _extraUv[c - 1].AsSpan(baseVertex, n);
                if (from.Length == n) from.CopyTo(to); else to.Clear();
            }

            var range = src.GetSubMesh(Math.Clamp(entries[k].SubMeshIndex, 0, src.SubMeshCount - 1));
            var part = src._triangles.AsSpan(range.IndexStart, range.IndexCount);
            bool mirrored = m.GetDeterminant() < 0; // a mirroring matrix turns faces inside out
            int start = at;
            for (int i = 0; i + 2 < part.Length; i += 3)
            {
                triangles[at++] = part[i] + baseVertex;
                triangles[at++] = (mirrored ? part[i + 2] : part[i + 1]) + baseVertex;
                triangles[at++] = (mirrored ? part[i + 1] : part[i + 2]) + baseVertex;
            }
            if (separate) _rangeScratch[k] = new SubMeshRange(start, at - start);
            baseVertex += n;
        }

        if (separate) { _subMeshes = _rangeScratch; _subMeshesOf = triangles; }
        else { _subMeshes = null; _subMeshesOf = null; }
        RecalculateBounds();
    }
}
