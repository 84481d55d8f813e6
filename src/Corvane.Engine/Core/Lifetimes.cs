namespace Corvane.Engine.Core;

/// <summary>Resources whose life ends with an engine object's (kept apart from the objects' own members, which scripts see).</summary>
public static class Lifetimes
{
    /// <summary>
    /// Ties <paramref name="resource"/> to <paramref name="owner"/>'s life: it is told when the object is
    /// destroyed, or at once when the object already is. The object holds it weakly.
    /// </summary>
    public static void Tie(EngineObject owner, IReleasedWithOwner resource) => owner.TieToLifetime(resource);
}
