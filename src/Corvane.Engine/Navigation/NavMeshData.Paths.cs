using System.Numerics;

namespace Corvane.Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>
    /// Finds the shortest way from <paramref name="from"/> to <paramref name="to"/> over triangles of
    /// the allowed areas. Both ends are first moved to their nearest allowed point. When the end
    /// cannot be reached the path is partial, ending at the reachable point nearest to it.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path, IReadOnlyList<float>? areaCosts = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Nearest(from, float.PositiveInfinity, areaMask, out var start, out int startTri)
            || !Nearest(to, float.PositiveInfinity, areaMask, out var end, out int endTri))
        {
            path.ClearCorners();
            return false;
        }

        var triangles = Search(startTri, start.Position, endTri, end.Position, areaMask, areaCosts, out bool reached);
        var goal = end.Position;
        if (!reached)
        {
            // The reachable point nearest to the goal, on the last triangle of the best partial route.
            var (a, b, c) = Corners(triangles[^1]);
            goal = ClosestPointOnTriangle(to, a, b, c);
        }
        path.Set(Funnel(triangles, start.Position, goal), reached ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial);
        return true;
    }

    List<int> Search(int startTri, Vector3 start, int endTri, Vector3 end, int areaMask, IReadOnlyList<float>? costs, out bool reached)
    {
        int n = _areas.Length;
        var g = new float[n];
        var parent = new int[n];
        var at = new Vector3[n];
        var closed = new bool[n];
        Array.Fill(g, float.PositiveInfinity);
        g[startTri] = 0;
        parent[startTri] = -1;
        at[startTri] = start;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(startTri, Vector3.Distance(start, end));
        int nearest = startTri;
        float nearestDistance = float.PositiveInfinity;
        reached = false;

        while (open.TryDequeue(out int t, out _))
        {
            if (closed[t]) continue;
            closed[t] = true;
            if (t == endTri) { reached = true; nearest = t; break; }
            var (a, b, c) = Corners(t);
            float toGoal = Vector3.Distance(ClosestPointOnTriangle(end, a, b, c), end);
            if (toGoal < nearestDistance) { nearestDistance = toGoal; nearest = t; }

            float cost = costs != null ? costs[_areas[t]] : 1f;
            for (int e = 0; e < 3; e++)
            {
                int next = _neighbours[3 * t + e];
                if (next < 0 || closed[next] || (areaMask & (1 << _areas[next])) == 0) continue;
                var mid = (_vertices[_triangles[3 * t + e]] + _vertices[_triangles[3 * t + (e + 1) % 3]]) * 0.5f;
                float candidate = g[t] + Vector3.Distance(at[t], mid) * cost;
                if (candidate >= g[next]) continue;
                g[next] = candidate;
                parent[next] = t;
                at[next] = mid;
                open.Enqueue(next, candidate + Vector3.Distance(mid, end));
            }
        }

        var route = new List<int>();
        for (int t = nearest; t >= 0; t = parent[t]) route.Add(t);
        route.Reverse();
        return route;
    }

    /// <summary>Pulls the route tight through the edges between its triangles (seen from above), giving the corners.</summary>
    Vector3[] Funnel(List<int> route, Vector3 start, Vector3 end)
    {
        var lefts = new List<Vector3> { start };
        var rights = new List<Vector3> { start };
        for (int i = 0; i + 1 < route.Count; i++)
        {
            int t = route[i], e = 0;
            while (_neighbours[3 * t + e] != route[i + 1]) e++;
            var u = _vertices[_triangles[3 * t + e]];
            var v = _vertices[_triangles[3 * t + (e + 1) % 3]];
            // Seen from inside the triangle being left, the right end is the one the left end is left of.
            if (Side(_centroids[t], u, v) < 0) { rights.Add(u); lefts.Add(v); }
            else { rights.Add(v); lefts.Add(u); }
        }
        lefts.Add(end);
        rights.Add(end);

        var corners = new List<Vector3> { start };
        Vector3 apex = start, left = lefts[0], right = rights[0];
        int apexAt = 0, leftAt = 0, rightAt = 0;
        for (int i = 1; i < lefts.Count; i++)
        {
            Vector3 l = lefts[i], r = rights[i];
            if (Side(apex, right, r) <= 0)
            {
                if (Same(apex, right) || Side(apex, left, r) > 0) { right = r; rightAt = i; }
                else
                {
                    // The right edge crossed over the left one: the left end is a corner.
                    Add(corners, left);
                    apex = left; apexAt = leftAt;
                    right = left = apex; rightAt = leftAt = apexAt;
                    i = apexAt;
                    continue;
                }
            }
            if (Side(apex, left, l) >= 0)
            {
                if (Same(apex, left) || Side(apex, right, l) < 0) { left = l; leftAt = i; }
                else
                {
                    Add(corners, right);
                    apex = right; apexAt = rightAt;
                    right = left = apex; rightAt = leftAt = apexAt;
                    i = apexAt;
                    continue;
                }
            }
        }
        Add(corners, end);
        return corners.ToArray();

        static void Add(List<Vector3> into, Vector3 p) { if (!Same(into[^1], p)) into.Add(p); }
    }

    /// <summary>Twice the signed area of abc seen from above; positive when c lies to the right of a towards b.</summary>
    static float Side(Vector3 a, Vector3 b, Vector3 c) => (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;
}
