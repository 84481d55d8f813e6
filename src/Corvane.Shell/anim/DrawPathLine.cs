using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// Shows, in the editor only, the path through the waypoints below a container: a red line from each
/// active waypoint to the next, in scene-tree order.
/// </summary>
public sealed class DrawPathLine : Component
{
    public Transform? waypointContainer;

    readonly List<(Vector3 From, Vector3 To)> _lines = new();
    readonly List<Transform> _points = new();

    /// <summary>The path lines of the last frame, world positions; empty off the editor.</summary>
    public IReadOnlyList<(Vector3 From, Vector3 To)> Lines => _lines;

    public static Color LineColor => new(1, 0, 0);

    protected override void Awake() => waypointContainer ??= Transform;

    protected override void Update()
    {
        _lines.Clear();
        if (!Application.IsEditor || waypointContainer is not { IsDestroyed: false } container || container.ChildCount <= 2) return;
        _points.Clear();
        Collect(container, _points);
        for (int i = 1; i < _points.Count; i++) _lines.Add((_points[i - 1].Position, _points[i].Position));
    }

    static void Collect(Transform parent, List<Transform> into)
    {
        foreach (var child in parent.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            into.Add(child);
            Collect(child, into);
        }
    }
}
