using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>One mesh part of <see cref="Mesh.CombineMeshes"/>: a mesh, which of its sub-meshes, and where it goes.</summary>
public record struct CombineEntry(Mesh Mesh, Matrix4x4 Transform, int SubMeshIndex = 0);

/// <summary>A range of a mesh's triangle indices drawn with one material.</summary>
public readonly record struct SubMeshRange(int IndexStart, int IndexCount);

// Tangents, sub-meshes, copies and combining. Front faces are those whose normal
// Cross(b - a, c - a) points towards the viewer, as RecalculateNormals computes it.
public sealed partial class Mesh
{
    Vector4[] _tangents = Array.Empty<Vector4>();
    SubMeshRange[]? _subMeshes;
    int[]? _subMeshesOf; // the triangle array the ranges describe; another array means one sub-mesh

    /// <summary>The GPU copy, when a window backend made one.</summary>
    public IDisposable? BackendMesh { get; set; }

    /// <summary>Per-vertex tangents, w giving the bitangent's sign; empty when the mesh has none.</summary>
    public Vector4[] Tangents
    {
        get => _tangents.Length == _vertices.Length ? (Vector4[])_tangents.Clone() : Array.Empty<Vector4>();
        set => _tangents = PerVertex(value, nameof(Tangents));
    }

    public int SubMeshCount
    {
        get => Ranges.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            var old = Ranges;
            var ranges = new SubMeshRange[value];
            for (int i = 0; i < value; i++) ranges[i] = i < old.Length ? old[i] : new SubMeshRange(_triangles.Length, 0);
            if (value < old.Length)
            {
                // Dropped sub-meshes take their triangles with them.
                int end = ranges[^1].IndexStart + ranges[^1].IndexCount;
                Array.Resize(ref _triangles, end);
            }
            _subMeshes = ranges;
            _subMeshesOf = _triangles;
            Version++;
        }
    }

    SubMeshRange[] Ranges => _subMeshes != null && ReferenceEquals(_subMeshesOf, _triangles) ? _subMeshes : WholeRange();

    // One range over all triangles, kept so that reading sub-meshes of a mesh rebuilt every frame allocates nothing.
    readonly SubMeshRange[] _wholeRange = new SubMeshRange[1];

    SubMeshRange[] WholeRange()
    {
        _wholeRange[0] = new SubMeshRange(0, _triangles.Length);
        return _wholeRange;
    }

    public SubMeshRange GetSubMesh(int index)
    {
        var r = Ranges;
        if ((uint)index >= (uint)r.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The mesh has {r.Length} sub-meshes; {index} is not one.");
        return r[index];
    }

    public int[] GetTriangles(int subMesh)
    {
        var r = GetSubMesh(subMesh);
        return _triangles.AsSpan(r.IndexStart, r.IndexCount).ToArray();
    }

    /// <summary>Replaces the triangles of one sub-mesh; the others keep theirs.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Triangle index {i} is outside the {_vertices.Length} vertices.");
        var ranges = (SubMeshRange[])Ranges.Clone();
        if ((uint)subMesh >= (uint)ranges.Length) throw new ArgumentOutOfRangeException(nameof(subMesh), $"The mesh has {ranges.Length} sub-meshes; {subMesh} is not one.");
        var parts = new List<int[]>();
        for (int i = 0; i < ranges.Length; i++)
            parts.Add(i == subMesh ? triangles : _triangles.AsSpan(ranges[i].IndexStart, ranges[i].IndexCount).ToArray());
        var all = new int[parts.Sum(p => p.Length)];
        int at = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].CopyTo(all, at);
            ranges[i] = new SubMeshRange(at, parts[i].Length);
            at += parts[i].Length;
        }
        _triangles = all;
        _subMeshes = ranges;
        _subMeshesOf = all;
        Version++;
    }

    /// <summary>A deep copy of this mesh.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _triangles = (int[])_triangles.Clone(),
        };
        if (_subMeshes != null && ReferenceEquals(_subMeshesOf, _triangles))
        {
            m._subMeshes = (SubMeshRange[])_subMeshes.Clone();
            m._subMeshesOf = m._triangles;
        }
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// Replaces this mesh by the given parts, each transformed by its matrix (row-vector, like
    /// <see cref="Transform.LocalToWorld"/>). Merged, all triangles form one sub-mesh; otherwise each
    /// entry becomes its own sub-mesh. Per-vertex data that only some parts have is filled with defaults.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineEntry> entries, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(entries);
        int vertexCount = 0;
        bool anyNormals = false, anyUv = false, anyColors = false, anyTangents = false;
        foreach (var e in entries)
        {
            ArgumentNullException.ThrowIfNull(e.Mesh, nameof(entries));
            vertexCount += e.Mesh.VertexCount;
            anyNormals |= e.Mesh._normals.Length > 0;
            anyUv |= e.Mesh._uv.Length > 0;
            anyColors |= e.Mesh._colors.Length > 0;
            anyTangents |= e.Mesh._tangents.Length == e.Mesh._vertices.Length && e.Mesh._vertices.Length > 0;
        }

        var vertices = new Vector3[vertexCount];
        var normals = anyNormals ? new Vector3[vertexCount] : Array.Empty<Vector3>();
        var uv = anyUv ? new Vector2[vertexCount] : Array.Empty<Vector2>();
        var colors = anyColors ? new Color[vertexCount] : Array.Empty<Color>();
        var tangents = anyTangents ? new Vector4[vertexCount] : Array.Empty<Vector4>();
        var triangleParts = new List<int[]>();
        int baseVertex = 0;

        foreach (var e in entries)
        {
            var src = e.Mesh;
            var m = useMatrices ? e.Transform : Matrix4x4.Identity;
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            int n = src.VertexCount;
            for (int i = 0; i < n; i++)
            {
                vertices[baseVertex + i] = Vector3.Transform(src._vertices[i], m);
                if (anyNormals && src._normals.Length == n) normals[baseVertex + i] = SafeNormalize(Vector3.TransformNormal(src._normals[i], normalMatrix));
                if (anyUv && src._uv.Length == n) uv[baseVertex + i] = src._uv[i];
                if (anyColors) colors[baseVertex + i] = src._colors.Length == n ? src._colors[i] : Color.White;
                if (anyTangents && src._tangents.Length == n)
                {
                    var t = src._tangents[i];
                    var d = SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m));
                    tangents[baseVertex + i] = new Vector4(d, t.W);
                }
            }
            var part = src.GetTriangles(Math.Clamp(e.SubMeshIndex, 0, src.SubMeshCount - 1));
            bool mirrored = m.GetDeterminant() < 0; // a mirroring matrix turns faces inside out
            for (int i = 0; i < part.Length; i += 3)
            {
                int a = part[i] + baseVertex, b = part[i + 1] + baseVertex, c = part[i + 2] + baseVertex;
                part[i] = a;
                part[i + 1] = mirrored ? c : b;
                part[i + 2] = mirrored ? b : c;
            }
            triangleParts.Add(part);
            baseVertex += n;
        }

        _vertices = vertices;
        _normals = normals;
        _uv = uv;
        _colors = colors;
        _tangents = tangents;
        _triangles = triangleParts.SelectMany(p => p).ToArray();
        if (mergeSubMeshes || triangleParts.Count <= 1)
        {
            _subMeshes = null;
            _subMeshesOf = null;
        }
        else
        {
            var ranges = new SubMeshRange[triangleParts.Count];
            int at = 0;
            for (int i = 0; i < ranges.Length; i++) { ranges[i] = new SubMeshRange(at, triangleParts[i].Length); at += triangleParts[i].Length; }
            _subMeshes = ranges;
            _subMeshesOf = _triangles;
        }
        RecalculateBounds();
    }

    static Vector3 SafeNormalize(Vector3 v) => v == Vector3.Zero ? v : Vector3.Normalize(v);
}
