using System.Numerics;

namespace Corvane.Engine.Navigation;

/// <summary>
/// A walkable surface: triangles, each with an area index (0 to 31), joined where they share an
/// edge. Answers nearest-point queries and finds paths across the triangles (A* over the triangle
/// graph, then the funnel pulled tight through the shared edges).
/// </summary>
public sealed partial class NavMeshData
{
    readonly Vector3[] _vertices;
    readonly int[] _triangles;
    readonly int[] _areas;
    readonly Vector3[] _centroids;
    readonly Vector3[] _normals;
    // For triangle t and its edge e (from corner e to corner e + 1), the triangle across, or -1.
    readonly int[] _neighbours;

    /// <summary>Builds the surface from triangles given as index triples, with one area index per triangle.</summary>
    public NavMeshData(Vector3[] vertices, int[] triangles, int[]? areas = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {triangles.Length}.", nameof(triangles));
        int count = triangles.Length / 3;
        if (areas != null && areas.Length != count) throw new ArgumentException($"One area per triangle: {count} triangles, {areas.Length} areas.", nameof(areas));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(triangles), $"Triangle index {i} is outside the {vertices.Length} vertices.");
        if (areas != null)
            foreach (var a in areas)
                if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(areas), $"Areas are 0 to 31, not {a}.");

        _vertices = (Vector3[])vertices.Clone();
        _triangles = Weld(_vertices, triangles);
        _areas = areas != null ? (int[])areas.Clone() : new int[count];
        _centroids = new Vector3[count];
        _normals = new Vector3[count];
        for (int t = 0; t < count; t++)
        {
            var (a, b, c) = Corners(t);
            _centroids[t] = (a + b + c) / 3f;
            var n = Vector3.Cross(b - a, c - a);
            // The walkable side is the upper one, whichever way the triangle is wound.
            if (n.Y < 0) n = -n;
            _normals[t] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        _neighbours = LinkEdges(_triangles);
    }

    public int TriangleCount => _areas.Length;
    public int GetArea(int triangle) => _areas[triangle];
    public Assets.Bounds Bounds => Assets.Bounds.Enclosing(_vertices);

    (Vector3, Vector3, Vector3) Corners(int t) => (_vertices[_triangles[3 * t]], _vertices[_triangles[3 * t + 1]], _vertices[_triangles[3 * t + 2]]);

    /// <summary>Indices rewritten so that vertices at the same place are one vertex, so touching triangles share edges.</summary>
    static int[] Weld(Vector3[] vertices, int[] triangles)
    {
        var first = new Dictionary<Vector3, int>();
        var remap = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!first.TryGetValue(vertices[i], out var k)) first.Add(vertices[i], k = i);
            remap[i] = k;
        }
        var result = new int[triangles.Length];
        for (int i = 0; i < triangles.Length; i++) result[i] = remap[triangles[i]];
        return result;
    }

    static int[] LinkEdges(int[] triangles)
    {
        var neighbours = new int[triangles.Length];
        Array.Fill(neighbours, -1);
        var open = new Dictionary<(int, int), int>();
        for (int slot = 0; slot < triangles.Length; slot++)
        {
            int t = slot / 3, e = slot % 3;
            int u = triangles[slot], v = triangles[3 * t + (e + 1) % 3];
            if (u == v) continue;
            var key = u < v ? (u, v) : (v, u);
            if (open.Remove(key, out var other))
            {
                neighbours[slot] = other / 3;
                neighbours[other] = t;
            }
            else open[key] = slot;
        }
        return neighbours;
    }

    // ---- nearest point ----

    /// <summary>The nearest point of an allowed triangle within <paramref name="maxDistance"/>; false when there is none.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask) =>
        Nearest(point, maxDistance, areaMask, out hit, out _);

    internal bool Nearest(Vector3 point, float maxDistance, int areaMask, out NavMeshHit hit, out int triangle)
    {
        hit = default;
        triangle = -1;
        float best = maxDistance * maxDistance;
        Vector3 bestPoint = default;
        for (int t = 0; t < _areas.Length; t++)
        {
            if ((areaMask & (1 << _areas[t])) == 0) continue;
            var (a, b, c) = Corners(t);
            var q = ClosestPointOnTriangle(point, a, b, c);
            float d = Vector3.DistanceSquared(point, q);
            if (d > best || (d == best && triangle >= 0)) continue;
            best = d;
            bestPoint = q;
            triangle = t;
        }
        if (triangle < 0) return false;
        hit = new NavMeshHit(bestPoint, _normals[triangle], MathF.Sqrt(best), _areas[triangle]);
        return true;
    }

    /// <summary>Closest point of triangle abc to p, by the region p projects into.</summary>
    internal static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Inside: drop p onto the plane, which keeps points over flat ground exact.
        var n = Vector3.Normalize(Vector3.Cross(ab, ac));
        return p - n * Vector3.Dot(ap, n);
    }
}
