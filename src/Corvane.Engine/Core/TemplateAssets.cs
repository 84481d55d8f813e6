namespace Corvane.Engine.Core;

/// <summary>
/// Resolves the asset references of templates ({ "asset": "path" }) to loaded assets.
/// Asset systems add resolvers; the first that answers wins.
/// </summary>
public static class TemplateAssets
{
    /// <summary>Given a path, the wanted type and the template's folder (if any), returns the asset or null.</summary>
    public delegate object? Resolver(string path, Type type, string? baseDirectory);

    static readonly List<Resolver> Resolvers = new();

    public static void AddResolver(Resolver resolver)
    {
        lock (Resolvers) Resolvers.Insert(0, resolver);
    }

    public static object Resolve(string path, Type type, string? baseDirectory)
    {
        Resolver[] snapshot;
        lock (Resolvers) snapshot = Resolvers.ToArray();
        foreach (var r in snapshot)
            if (r(path, type, baseDirectory) is { } asset) return asset;
        throw new FileNotFoundException($"Asset '{path}' of type {type.Name} was not found.");
    }
}
