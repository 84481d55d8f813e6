namespace Corvane.Engine.Core;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); SceneChanges.Note(); }
    internal void RemoveRoot(SceneObject o) { _roots.Remove(o); SceneChanges.Note(); }
    /// <summary>Forgets every root (an unloaded scene): a stale reference to the scene then keeps none of its objects.</summary>
    internal void ClearRoots() { _roots.Clear(); SceneChanges.Note(); }
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        SceneChanges.Note();
    }

    public override string ToString() => Name;
}

/// <summary>How a scene was loaded.</summary>
public enum LoadSceneMode { Single, Additive }
