using System.Text.Json.Nodes;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Assets;

/// <summary>An asynchronous packaged-resource load; <see cref="asset"/> is null when there is no such resource.</summary>
public sealed class ResourceRequest : AsyncOperation
{
#pragma warning disable IDE1006 // the name scripts use
    public object? asset { get; private set; }
#pragma warning restore IDE1006

    internal void Complete(object? value)
    {
        asset = value;
        Finish();
    }
}

/// <summary>
/// The resources built into the game: loose files under the game folder's "Resources/" folder,
/// loaded by their path inside it without extension ("ui/icon" is "Resources/ui/icon.png"),
/// letter case ignored, with the same file conventions as a content folder (pictures with their
/// ".import.json", ".mat" materials, templates, sounds, meshes, any other file as bytes).
/// A loaded resource is kept and shared until <see cref="UnloadUnusedAssets"/> finds it unused.
/// A missing resource is null; one that cannot be decoded is null with an error in the log.
/// </summary>
public static class PackagedResources
{
    public const string FolderName = "Resources";

    static string? _indexRoot;
    static Dictionary<string, List<string>> _index = new(StringComparer.Ordinal);
    static readonly Dictionary<(string, Type), WeakReference<object>> Cache = new();
    static readonly HashSet<object> Held = new(ReferenceEqualityComparer.Instance);

    /// <summary>The folder the resources are read from.</summary>
    public static string RootPath => Application.DataPath + "/" + FolderName;

    /// <summary>Loads a resource of a type (object for any); null when there is none.</summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var file = Find(path, type);
        if (file == null) return null;
        if (CachedAsset(file.Value, type) is { } hit) return hit;
        try { return Keep(file.Value, Build(file.Value, type, File.ReadAllBytes(file.Value.Path), null)); }
        catch (Exception e) when (IsFailure(e))
        {
            EngineLog.Error($"Resource '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path) => Load(path, typeof(object));

    /// <summary>Loads a resource with the file read (and a picture decoded) on the thread pool; completes on the main thread.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new ResourceRequest();
        var file = Find(path, type);
        if (file == null || CachedAsset(file.Value, type) is { })
        {
            var done = file == null ? null : CachedAsset(file.Value, type);
            MainThread.Post(() => request.Complete(done));
            return request;
        }
        var f = file.Value;
        MainThread.RunLocalWork(() =>
        {
            var data = File.ReadAllBytes(f.Path);
            var pixels = f.Kind == AssetKind.Texture ? ImageCodec.Decode(data, f.FullName) : ((int, int, byte[])?)null;
            return (data, pixels);
        }, (loaded, error) =>
        {
            object? asset = null;
            if (error != null) EngineLog.Error($"Resource '{path}' could not be loaded: {error.Message}");
            else
            {
                try { asset = CachedAsset(f, type) ?? Keep(f, Build(f, type, loaded.data, loaded.pixels)); }
                catch (Exception e) when (IsFailure(e)) { EngineLog.Error($"Resource '{path}' could not be loaded: {e.Message}"); }
            }
            request.Complete(asset);
        });
        return request;
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>
    /// Lets go of every resource that nothing else references (and of the assets unloaded bundles
    /// left behind), releasing their GPU copies; resources still in use stay shared.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        UnusedAssets.Release(Held.OfType<EngineObject>());
        Held.Clear();
        UnusedAssets.Sweep();
        foreach (var key in Cache.Where(p => !p.Value.TryGetTarget(out var t) || t is EngineObject { IsDestroyed: true }).Select(p => p.Key).ToList())
            Cache.Remove(key);
        var op = new CompletedOperation();
        op.Done();
        return op;
    }

    /// <summary>Forgets the file index, so files added since are found.</summary>
    public static void Refresh() => _indexRoot = null;

    sealed class CompletedOperation : AsyncOperation { public void Done() => Finish(); }

    // ---- files ----

    readonly record struct ResourceFile(string Path, string FullName, AssetKind Kind);

    static ResourceFile? Find(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = path.Replace('\\', '/').Trim('/').ToLowerInvariant();
        if (key.Split('/').Any(s => s is ".." or ".")) return null;
        if (!Index().TryGetValue(key, out var files)) return null;
        foreach (var rel in files)
        {
            var fullName = AssetPaths.FullName(rel);
            var kind = AssetPaths.KindOf(rel);
            bool atlas = kind == AssetKind.Texture && ReadImport(RootPath + "/" + rel, fullName).IsAtlas;
            if (AssetDecoder.ResultType(kind, type, atlas) != null) return new ResourceFile(RootPath + "/" + rel, fullName, kind);
        }
        return null;
    }

    static Dictionary<string, List<string>> Index()
    {
        var root = RootPath;
        if (_indexRoot == root) return _index;
        var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Where(r => !r.EndsWith(AssetPaths.SidecarSuffix, StringComparison.OrdinalIgnoreCase) && !r.Split('/').Any(s => s.StartsWith('.')))
                .OrderBy(r => r, StringComparer.Ordinal);
            foreach (var rel in files)
                foreach (var key in Keys(rel.ToLowerInvariant()))
                {
                    if (!index.TryGetValue(key, out var list)) index[key] = list = new List<string>();
                    list.Add(rel);
                }
        }
        _index = index;
        _indexRoot = root;
        return index;
    }

    // A resource is named without its extension; compound ones (".scene.json") also without the whole of it.
    static IEnumerable<string> Keys(string rel)
    {
        yield return rel;
        var dir = rel.LastIndexOf('/') is var i && i >= 0 ? rel[..(i + 1)] : "";
        var file = rel[dir.Length..];
        int last = file.LastIndexOf('.');
        if (last > 0) yield return dir + file[..last];
        int first = file.IndexOf('.');
        if (first > 0 && first != last) yield return dir + file[..first];
    }

    static TextureImport ReadImport(string path, string fullName)
    {
        var side = path + AssetPaths.SidecarSuffix;
        var json = File.Exists(side) ? CanonicalJson.ParseObject(File.ReadAllBytes(side), fullName + AssetPaths.SidecarSuffix) : null;
        return TextureImport.Parse(json, AssetPaths.ShortName(fullName), fullName);
    }

    // ---- building ----

    static object? Build(ResourceFile f, Type type, byte[] data, (int, int, byte[])? pixels)
    {
        var result = AssetDecoder.ResultType(f.Kind, type, false) ?? (type == typeof(SpriteAtlas) ? typeof(SpriteAtlas) : null);
        if (result == null) return null;
        if (f.Kind == AssetKind.Texture)
        {
            var import = ReadImport(f.Path, f.FullName);
            var texture = (Texture2D?)CachedAsset(f, typeof(Texture2D)) ?? (Texture2D)Keep(f, AssetDecoder.MakeTexture(pixels ?? ImageCodec.Decode(data, f.FullName), f.FullName, import, data))!;
            if (result == typeof(Texture2D)) return texture;
            if (result == typeof(Sprite)) return import.Sprite.Cut(texture);
            var atlas = new SpriteAtlas(texture, AssetPaths.ShortName(f.FullName));
            foreach (var s in import.AtlasSprites) atlas.Add(s.Cut(texture));
            return atlas;
        }
        if (f.Kind == AssetKind.Template && result == typeof(SceneTemplate)) return SceneTemplate.Load(f.Path);
        if (f.Kind == AssetKind.Material && result == typeof(Material))
        {
            var canonical = ContentImporter.Import(f.FullName, data).Data;
            return AssetDecoder.Build(f.FullName, f.Kind, result, canonical, null, FindTexture);
        }
        if (f.Kind == AssetKind.Mesh && result == typeof(Mesh))
            return MeshCodec.FromJson(CanonicalJson.ParseObject(data, f.FullName) ?? throw new InvalidDataException($"{f.FullName} is empty."), AssetPaths.ShortName(f.FullName));
        return AssetDecoder.Build(f.FullName, f.Kind, result, data, Path.GetDirectoryName(f.Path), FindTexture);
    }

    static Texture2D? FindTexture(string fullName)
    {
        var rel = fullName[(AssetPaths.Root.Length + 1)..];
        var t = Load(rel, typeof(Texture2D)) as Texture2D;
        if (t == null) EngineLog.Warning($"Texture '{rel}' is not among the packaged resources; the material slot stays empty.");
        return t;
    }

    static object? CachedAsset(ResourceFile f, Type type)
    {
        var key = (f.Path, ResultKey(f, type));
        if (!Cache.TryGetValue(key, out var w) || !w.TryGetTarget(out var o)) return null;
        return o is EngineObject { IsDestroyed: true } ? null : o;
    }

    static Type ResultKey(ResourceFile f, Type type) => AssetDecoder.ResultType(f.Kind, type, true) ?? type;

    static object? Keep(ResourceFile f, object? asset)
    {
        if (asset == null) return null;
        Cache[(f.Path, asset.GetType())] = new WeakReference<object>(asset);
        Held.Add(asset);
        return asset;
    }

    static bool IsFailure(Exception e) => e is IOException or InvalidDataException or ArgumentException or NotSupportedException or FormatException or UnauthorizedAccessException;

    /// <summary>Forgets every loaded resource and the file index (tests and fresh hosts).</summary>
    public static void Reset()
    {
        Cache.Clear();
        Held.Clear();
        _indexRoot = null;
    }
}
