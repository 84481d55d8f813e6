/*
 * Builds the tree of scene nodes and keeps each node's components in step with its activity and
 * life. The tree's links live in the transforms, so walks up or down go through Transform.Parent
 * and Transform.Children and come back by SceneObject. Adding a component, switching the active
 * flag and destroying all end in calls to World.Current.Lifecycle, while the scene lists only the
 * roots. Changes to components and activity also call SceneChanges.Note, which tells the UI that
 * its kept results are stale. Lookups read the tree live, without an index, so their cost grows
 * with the number of nodes walked.
 */
using System.Runtime.CompilerServices;

namespace Corvane.Engine.Core;

/// <summary>A node of the scene: a name, a tag, a render layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// The transform sits at index 0: the constructor adds it first, and AddComponent overwrites
    /// that slot when it swaps the transform.
    /// </summary>
    readonly List<Component> _components = new(4);
    bool _activeSelf = true;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, new Transform(), World.Current.Scenes.ActiveScene) { }

    /// <summary>
    /// A null scene leaves the object listed under no scene, so the static searches, which start
    /// from scene roots, do not reach it.
    /// </summary>
    internal SceneObject(string name, Transform transform, Scene? scene) : base(name)
    {
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    public Transform Transform { get; private set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Render layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public Scene? Scene { get; internal set; }

    public new string Name
    {
        get => base.Name;
        // Components hold the name themselves, so a rename is written to each one.
        set { base.Name = value; foreach (var c in _components) c.Name = value; }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        // Asked for every UI element each frame: compiled fully optimised at once (EagerCode).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get
        {
            // One switched-off ancestor is enough: with a/b/c and only a off, c reports false
            // though its own flag is still true.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as their list, for the engine's per-frame walks: calls on it need no profile to be direct.</summary>
    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Must be read before the flag changes, as the comparison afterwards decides whether
        // callbacks run. Under an inactive parent both readings are false, so only the flag is
        // stored.
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        SceneChanges.Note();
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now != wasActive) Propagate(this, now);
    }

    /// <summary>
    /// Works from the top down: an object's own components hear of the change before those of its
    /// children. A child whose own flag is off is skipped with its whole subtree, because it was
    /// inactive before and stays so.
    /// </summary>
    static void Propagate(SceneObject obj, bool active)
    {
        var life = World.Current.Lifecycle;
        // Snapshot: callbacks may add or remove components.
        var comps = obj._components.ToArray();
        foreach (var c in comps)
        {
            if (c is Core.Transform) continue;
            if (active) life.Activate(c); else life.Deactivate(c);
        }
        // Copied for the same reason as the components; each child's flags are still read when its
        // turn comes, so one switched off or destroyed meanwhile is passed over.
        var children = obj.Transform.Children.ToArray();
        foreach (var child in children)
            if (child.SceneObject._activeSelf && !child.SceneObject.IsDestroyed) Propagate(child.SceneObject, active);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent(ComponentFactory.Create(type));

    /// <summary>Attaches a freshly made component; a UI rectangle replaces the plain transform.</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        component.Attach(this);
        SceneChanges.Note();
        if (component is Core.Transform t)
        {
            // The exact type is compared, so only a plain transform can be replaced. Once a
            // derived one is in place, adding another transform throws.
            if (Transform.GetType() != typeof(Core.Transform))
                throw new InvalidOperationException($"'{Name}' already has a {Transform.GetType().Name}.");
            // The new transform takes over from the old one while that is still the object's
            // current transform; only then is the old one marked destroyed and the property
            // switched. This path returns without OnAttached or activation.
            t.TakeOver(Transform);
            _components[0] = t;
            Transform.IsDestroyed = true;
            Transform = t;
            return t;
        }
        _components.Add(component);
        component.OnAttached();
        // While a template is being instantiated, activation is left for later, so components do
        // not wake in a half-built tree.
        if (ActiveInHierarchy && !World.Current.Scenes.Instantiating) World.Current.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The destroyed check matters because DestroyTree leaves the list filled. T may be an
        // interface, and the earliest match in list order wins.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>
    /// On false the out value is null, despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()!) != null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive starting object ends the search at once, even if the component is its own.
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        // Adds an object's matches before those of its children, and an inactive object cuts off
        // its whole subtree.
        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores activity.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this) throw new ArgumentException("Component belongs to another object.", nameof(component));
        Destroy(component);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c is Core.Transform) throw new InvalidOperationException("A transform cannot be removed from its object; destroy the object instead.");
        // Runs while the component is still listed, so lookups made during its teardown still walk
        // over it.
        World.Current.Lifecycle.Destroy(c);
        _components.Remove(c);
        SceneChanges.Note();
    }

    /// <summary>Keeps this object (a root) alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        // Called on a child, this moves the whole tree it belongs to, since scenes list only
        // roots. A repeated call returns early.
        var root = Transform.Root.SceneObject;
        var keep = World.Current.Scenes.PersistentScene;
        if (root.Scene == keep) return;
        root.Scene?.RemoveRoot(root);
        keep.AddRoot(root);
        SetSceneRecursive(root, keep);
    }

    internal static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, scene);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable everything first, then destroy, so OnDestroy sees a quiet tree.
        if (ActiveInHierarchy) Propagate(this, false);
        DestroyTree(this);
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
    }

    static void DestroyTree(SceneObject o)
    {
        var life = World.Current.Lifecycle;
        // An object's components go before its children, and the object is marked destroyed only
        // after its whole subtree. Transforms bypass the lifecycle and are just flagged.
        foreach (var c in o._components.ToArray()) if (c is not Core.Transform) life.Destroy(c);
        foreach (var child in o.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        o.Transform.IsDestroyed = true;
        o.IsDestroyed = true;
    }

    /// <summary>The first active object with this name in any loaded scene, or a path "a/b" from a root.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var scene in World.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
            {
                if (name.Contains('/'))
                {
                    int slash = name.IndexOf('/');
                    // For "a/b/c" the root must be named "a" and its transform is asked for "b/c".
                    // If that fails, the next root is tried, so several roots may share a name.
                    if (root.Name == name[..slash] && root.ActiveInHierarchy && root.Transform.Find(name[(slash + 1)..]) is { } t && t.SceneObject.ActiveInHierarchy)
                        return t.SceneObject;
                    continue;
                }
                if (FindIn(root, o => o.Name == name) is { } found) return found;
            }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in World.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                if (FindIn(root, o => o.Tag == tag) is { } found) return found;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in World.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) CollectTagged(root, tag, list);
        return list;

        static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.Tag == tag) into.Add(o);
            foreach (var c in o.Transform.Children) CollectTagged(c.SceneObject, tag, into);
        }
    }

    /// <summary>
    /// Depth first, parent before children; an inactive object hides everything below it.
    /// </summary>
    static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform.Children)
            if (FindIn(c.SceneObject, match) is { } found) return found;
        return null;
    }

    /// <summary>All live components of a type in loaded scenes (active objects only unless asked).</summary>
    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in World.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }
}
