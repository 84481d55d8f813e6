using System.Numerics;
using System.Runtime.CompilerServices;
using Corvane.Engine.Core;

namespace Corvane.Engine.Navigation;

/// <summary>
/// The navigation surfaces loaded into the running engine and the queries over them. An area mask
/// has bit n set for area n; <see cref="AllAreas"/> allows every area.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = ~0;

    sealed class Loaded
    {
        public readonly List<NavMeshData> Surfaces = new();
        public readonly float[] AreaCosts = Enumerable.Repeat(1f, 32).ToArray();
    }

    static readonly ConditionalWeakTable<World, Loaded> PerWorld = new();
    static Loaded Current => PerWorld.GetValue(World.Current, static _ => new Loaded());

    public static IReadOnlyList<NavMeshData> Surfaces => Current.Surfaces;

    /// <summary>Makes a surface part of the engine's navigation mesh.</summary>
    public static void AddData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Current.Surfaces.Contains(data)) Current.Surfaces.Add(data);
    }

    public static bool RemoveData(NavMeshData data) => Current.Surfaces.Remove(data);

    public static void RemoveAllData() => Current.Surfaces.Clear();

    /// <summary>The nearest point on any loaded surface, in the allowed areas, no farther than <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        bool found = false;
        foreach (var surface in Current.Surfaces)
        {
            float limit = found ? hit.Distance : maxDistance;
            if (surface.SamplePosition(point, out var h, limit, areaMask) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>A path on the surface nearest to <paramref name="from"/>; false when there is none.</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        NavMeshData? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var surface in Current.Surfaces)
            if (surface.SamplePosition(from, out var h, bestDistance, areaMask) && h.Distance < bestDistance) { best = surface; bestDistance = h.Distance; }
        if (best == null) { path.ClearCorners(); return false; }
        return best.CalculatePath(from, to, areaMask, path, Current.AreaCosts) && path.Status != NavMeshPathStatus.Invalid;
    }

    /// <summary>How much a unit of distance across triangles of the area counts when paths are chosen (1 by default).</summary>
    public static void SetAreaCost(int area, float cost)
    {
        if ((uint)area > 31) throw new ArgumentOutOfRangeException(nameof(area), $"Areas are 0 to 31, not {area}.");
        if (!(cost >= 1)) throw new ArgumentOutOfRangeException(nameof(cost), "An area cost is at least 1.");
        Current.AreaCosts[area] = cost;
    }

    public static float GetAreaCost(int area) => Current.AreaCosts[area];
}
