namespace Corvane.Engine.Core;

/// <summary>
/// A count that grows whenever something the UI's drawing or its pointer hits read may have changed:
/// placement, the object tree, activity, components and their enabling, graphics, canvases, cameras.
/// The UI draw list and the pointer's hit compare it with the count they were worked out at, so a
/// frame in which nothing changed reuses them. Main thread only.
/// </summary>
public static class SceneChanges
{
    public static long Version { get; private set; }

    /// <summary>Says that something changed; components whose hit filter reads their own state call it when that state changes.</summary>
    public static void Note() => Version++;
}
