namespace Corvane.Engine.Core;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    static int _nextId;

    protected EngineObject(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Process-unique identity, stable for the object's life.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    bool _destroyed;
    // Held weakly: a resource its own holders let go of is collected as usual, not kept until the object dies.
    List<WeakReference<IReleasedWithOwner>>? _tied;

    /// <summary>True once the object has been destroyed; it must not be used any more.</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            bool dying = value && !_destroyed;
            _destroyed = value;
            SceneChanges.Note();
            if (dying) ReleaseTied();
        }
    }

    /// <summary>See <see cref="Lifetimes.Tie"/>.</summary>
    internal void TieToLifetime(IReleasedWithOwner resource)
    {
        if (_destroyed) { resource.OwnerDestroyed(); return; }
        var tied = _tied ??= new List<WeakReference<IReleasedWithOwner>>(4);
        // Dropping the collected ones when the list is full keeps a long-lived object's list bounded.
        if (tied.Count == tied.Capacity) tied.RemoveAll(static w => !w.TryGetTarget(out _));
        tied.Add(new WeakReference<IReleasedWithOwner>(resource));
    }

    void ReleaseTied()
    {
        var tied = _tied;
        _tied = null;
        if (tied == null) return;
        foreach (var w in tied)
            if (w.TryGetTarget(out var r)) r.OwnerDestroyed();
    }

    /// <summary>True for a reference that is non-null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj)) World.Current.DestroyAtEndOfFrame(obj!);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float seconds)
    {
        if (!IsAlive(obj)) return;
        if (seconds <= 0) { Destroy(obj); return; }
        World.Current.Routines.Start(null, DestroyLater(obj!, seconds));
    }

    static System.Collections.IEnumerator DestroyLater(EngineObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj)) obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
