using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>The shell's managers reached through a static instance: the first one stays in charge.</summary>
internal static class ShellSingleton
{
    /// <summary>
    /// True when <paramref name="candidate"/> must not become the instance because a live
    /// <paramref name="current"/> holds it; the refusal is logged and the candidate removed.
    /// </summary>
    public static bool Refuses(Component candidate, Component? current, string name)
    {
        if (current is not { IsDestroyed: false } || ReferenceEquals(current, candidate)) return false;
        EngineLog.Error($"{name}: a second one on '{candidate.SceneObject.Name}' is refused; the one on '{current.SceneObject.Name}' stays in charge");
        EngineObject.Destroy(candidate);
        return true;
    }
}
