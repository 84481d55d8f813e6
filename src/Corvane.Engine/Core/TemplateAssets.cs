namespace Corvane.Engine.Core;

/// <summary>
/// Resolves the asset references of templates ({ "asset": "path" }) to loaded assets.
/// Asset systems add resolvers; the first that answers wins.
/// </summary>
public static class TemplateAssets
{
    /// <summary>Given a path, the wanted type and the template's folder (if any), returns the asset or null.</summary>
    public delegate object? Resolver(string path, Type type, string? baseDirectory);

    /// <summary>
    /// Readies, on a worker, what resolving a reference will need (a file read and decoded), creating
    /// no engine object: textures and their checks belong to the main thread.
    /// </summary>
    /// <returns>The work begun, or null when there is none.</returns>
    public delegate Task? Preparer(string path, Type type, string? baseDirectory);

    static readonly List<Resolver> Resolvers = new();
    static readonly List<Preparer> Preparers = new();

    public static void AddResolver(Resolver resolver, Preparer? preparer = null)
    {
        lock (Resolvers)
        {
            Resolvers.Insert(0, resolver);
            if (preparer != null) Preparers.Add(preparer);
        }
    }

    /// <summary>Lets every asset system ready what a template's reference will need (see <see cref="Preparer"/>).</summary>
    internal static void Prepare(string path, Type type, string? baseDirectory, List<Task> begun)
    {
        Preparer[] snapshot;
        lock (Resolvers) snapshot = Preparers.ToArray();
        foreach (var p in snapshot)
            if (p(path, type, baseDirectory) is { } work) begun.Add(work);
    }

    /// <summary>Makes a value from the argument of a { "name": argument } field value, for the field's type.</summary>
    public delegate object ValueFactory(System.Text.Json.Nodes.JsonNode? argument, Type type);

    static readonly Dictionary<string, ValueFactory> Factories = new();

    /// <summary>Lets templates create values in place, e.g. { "renderTexture": [256, 256] }.</summary>
    public static void AddValueFactory(string name, ValueFactory factory)
    {
        lock (Factories) Factories[name] = factory;
    }

    public static bool HasValueFactory(string name)
    {
        lock (Factories) return Factories.ContainsKey(name);
    }

    internal static bool TryCreate(System.Text.Json.Nodes.JsonObject value, Type type, out object? created)
    {
        created = null;
        if (value.Count != 1) return false;
        var (name, argument) = value.First();
        ValueFactory? factory;
        lock (Factories) Factories.TryGetValue(name, out factory);
        if (factory == null) return false;
        created = factory(argument, type);
        return true;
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
