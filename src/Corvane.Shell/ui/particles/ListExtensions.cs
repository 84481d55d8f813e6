using Corvane.Engine.Core;

namespace Zantor.PSExt;

/// <summary>List tests without enumerators or LINQ, for code that runs every frame.</summary>
public static class ListExtensions
{
    /// <summary>True when the list holds at least one live (not destroyed) object.</summary>
    public static bool AnyFast<T>(this List<T>? list) where T : EngineObject
    {
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (EngineObject.IsAlive(list[i])) return true;
        return false;
    }

    /// <summary>True when a live object of the list satisfies <paramref name="predicate"/>.</summary>
    public static bool AnyFast<T>(this List<T>? list, Predicate<T> predicate) where T : EngineObject
    {
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (EngineObject.IsAlive(list[i]) && predicate(list[i])) return true;
        return false;
    }

    /// <summary>The number of true flags.</summary>
    public static int CountFast(this List<bool>? flags)
    {
        if (flags == null) return 0;
        int n = 0;
        for (int i = 0; i < flags.Count; i++)
            if (flags[i]) n++;
        return n;
    }

    /// <summary>Same length and the same flag at every position.</summary>
    public static bool SequenceEqualFast(this List<bool>? a, List<bool>? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null || a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }
}
