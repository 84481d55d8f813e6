namespace Corvane.Engine.Core;

/// <summary>
/// Counts that grow whenever something the UI's drawing or its pointer hits read may have changed:
/// <see cref="Version"/> for the object tree, activity, components and their enabling, graphics,
/// canvases, cameras; <see cref="PlacementVersion"/> for where transforms are, which moves what is
/// drawn and hit but not what is drawn in which order. The UI draw list and the pointer's hit compare
/// them with the counts they were worked out at, so a frame in which nothing changed reuses them.
/// Main thread only.
/// </summary>
public static class SceneChanges
{
    public static long Version { get; private set; }

    public static long PlacementVersion { get; private set; }

    /// <summary>Says that something changed; components whose hit filter reads their own state call it when that state changes.</summary>
    public static void Note() => Version++;

    /// <summary>Says that a transform's world placement changed.</summary>
    public static void NotePlacement() => PlacementVersion++;

    /// <summary>
    /// Stores a setting and notes a change only when the value differs, so a script that sets the same
    /// value every frame keeps the UI's kept frame. For values (compared by equality), not objects.
    /// </summary>
    public static void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Note();
    }

    /// <inheritdoc cref="Set{T}(ref T, T)"/>
    public static void Set<T>(ref T? field, T? value) where T : struct
    {
        if (Nullable.Equals(field, value)) return;
        field = value;
        Note();
    }
}
