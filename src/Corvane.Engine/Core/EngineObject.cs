namespace Corvane.Engine.Core;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    static int _nextId;

    protected EngineObject(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>Process-unique identity, stable for the object's life.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>True once the object has been destroyed; it must not be used any more.</summary>
    public bool IsDestroyed { get; internal set { field = value; SceneChanges.Note(); } }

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
