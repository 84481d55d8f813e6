using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// A bundle file opened for loading assets by name. Opening reads only the table; an asset's bytes
/// are read from the file when it is first loaded, and the asset is kept, so a second load returns
/// the same object. A bundle stays loaded, its file open, until <see cref="Unload"/>; one file is loaded once at a time.
/// A file that is missing, foreign, truncated or damaged is a failed load with an error in the engine
/// log, never an exception. Used on the main thread; the asynchronous forms do their I/O on the thread pool.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>Base directory given to templates from bundles, followed by the template's asset folder.</summary>
    public const string TemplateBasePrefix = "assetpak:";

    static readonly List<AssetBundle> LoadedBundles = new();

    readonly BundleReader _reader;
    readonly Dictionary<string, TextureImport> _imports = new(StringComparer.Ordinal);
    readonly Dictionary<AssetKey, object> _loaded;
    readonly List<EngineObject> _owned;
    readonly Func<string, Texture2D?> _findTexture;

    AssetBundle(BundleReader reader) : base(Path.GetFileName(reader.Path))
    {
        _reader = reader;
        _loaded = new Dictionary<AssetKey, object>();
        _owned = new List<EngineObject>();
        _findTexture = FindTexture;
    }

    /// <summary>The file the bundle was opened from.</summary>
    public string FilePath => _reader.Path;

    /// <summary>Bundles loaded now, in load order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => LoadedBundles.ToArray();

    /// <summary>Opens a bundle file; null (with an error in the log) when it cannot be loaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        string full;
        BundleReader reader;
        try
        {
            full = FullPath(path);
            if (IsLoaded(full, path)) return null;
            reader = BundleReader.Open(full);
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            LogFailure(path, e);
            return null;
        }
        return Register(reader, path);
    }

    /// <summary>Opens a bundle file on the thread pool; the request completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        MainThread.RunLocalWork(() => BundleReader.Open(FullPath(path)), (reader, error) =>
        {
            if (reader == null) { LogFailure(path, error!); request.Complete(null); return; }
            if (IsLoaded(reader.Path, path))
            {
                reader.Dispose();
                request.Complete(null);
            }
            else request.Complete(Register(reader, path));
        });
        return request;
    }

    static string FullPath(string path) => Path.GetFullPath(Application.PackagedAssetLocation(path ?? throw new ArgumentNullException(nameof(path))));

    static bool IsLoadFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    static void LogFailure(string path, Exception e) =>
        EngineLog.Error(e is BundleFormatException ? "Failed to load asset bundle: " + e.Message : $"Unable to open asset bundle '{path}': {e.Message}");

    static bool IsLoaded(string full, string path)
    {
        foreach (var b in LoadedBundles)
            if (string.Equals(b.FilePath, full, StringComparison.Ordinal))
            {
                EngineLog.Error($"The asset bundle '{path}' cannot be loaded because it is already loaded ({b.Name}).");
                return true;
            }
        return false;
    }

    static AssetBundle Register(BundleReader reader, string path)
    {
        var bundle = new AssetBundle(reader);
        LoadedBundles.Add(bundle);
        return bundle;
    }

    /// <summary>Every asset's full name (lower case, with extension), sorted.</summary>
    public string[] GetAllAssetNames() => _reader.Names.ToArray();

    /// <summary>The same names without a copy.</summary>
    public IReadOnlyList<string> AssetNames => _reader.Names;

    /// <summary>True when the bundle holds an asset of this full name (case does not matter).</summary>
    public bool Contains(string name) => !string.IsNullOrEmpty(name) && _reader.Find(name.ToLowerInvariant()) != null;

    /// <summary>The asset of that name as its own type (a picture loads as a texture).</summary>
    public object? LoadAsset(string name) => LoadAsset(name, typeof(object));

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Loads an asset by full name, or by file name without extension, that can be given as
    /// <paramref name="type"/>; for sprites also a sprite of that name in one of the bundle's atlases.
    /// Null when there is none or it cannot be decoded (the reason goes to the log).
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name)) return null;
        if (Resolve(name, type) is not { } target) return null;
        if (Cached(target) is { } hit) return hit;
        try
        {
            var needsData = NeedsData(target);
            var data = needsData ? _reader.ReadData(target.Entry) : default;
            return Build(target, data, pixels: null);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            EngineLog.Error($"Asset '{target.Entry.Name}' of bundle '{Name}' could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads an asset with its reading and decoding on the thread pool; the request completes on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        var found = CheckLoaded(name) ? Resolve(name, type) : null;
        var hit = found is { } f ? Cached(f) : null;
        if (found is not { } target || hit != null)
        {
            MainThread.Post(() => request.Complete(hit));
            return request;
        }
        bool needsData = NeedsData(target), needsPixels = needsData && target.Entry.Kind == AssetKind.Texture;
        MainThread.RunLocalWork(() =>
        {
            var data = needsData ? _reader.ReadData(target.Entry) : default;
            var pixels = needsPixels ? AssetDecoder.DecodePixels(data.Span, target.Entry.Name) : ((int, int, byte[])?)null;
            return (data, pixels);
        }, (loaded, error) =>
        {
            object? asset = null;
            if (IsDestroyed) EngineLog.Error($"Asset '{target.Entry.Name}' was not loaded: bundle '{Name}' was unloaded meanwhile.");
            else if (error != null) EngineLog.Error($"Asset '{target.Entry.Name}' of bundle '{Name}' could not be loaded: {error.Message}");
            else
            {
                try { asset = Cached(target) ?? Build(target, loaded.data, loaded.pixels); }
                catch (Exception e) when (IsDecodeFailure(e)) { EngineLog.Error($"Asset '{target.Entry.Name}' of bundle '{Name}' could not be loaded: {e.Message}"); }
            }
            request.Complete(asset);
        });
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is
    /// destroyed too; without, they stay usable and belong to whoever holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        LoadedBundles.Remove(this);
        _reader.Dispose(); // an asynchronous load still reading sees the bundle unloaded and reports that
        if (unloadAllLoadedObjects)
            foreach (var o in _owned) DestroyImmediate(o);
        else
            UnusedAssets.Release(_owned); // their holders own them now; a sweep frees the unheld ones
        _owned.Clear();
        _loaded.Clear();
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in LoadedBundles.ToArray()) b.Unload(unloadAllObjects);
    }

    /// <summary>An asset of that full name from any loaded bundle, in load order (materials' textures, templates' pictures).</summary>
    public static object? FindLoadedAsset(string fullName, Type type)
    {
        foreach (var b in LoadedBundles.ToArray())
            if (b.Contains(fullName)) return b.LoadAsset(fullName, type);
        return null;
    }

    internal override void DestroyNow() => Unload(false);

    // ---- lookup and building ----

    readonly record struct Target(BundleEntry Entry, Type Result, string? AtlasSprite);

    /// <summary>What a loaded asset is kept under: its entry's place in the table, the type it was built as, the atlas sprite's name.</summary>
    readonly struct AssetKey(int entry, Type result, string? atlasSprite) : IEquatable<AssetKey>
    {
        readonly int _entry = entry;
        readonly Type _result = result;
        readonly string? _atlasSprite = atlasSprite;

        // Types compare by reference: one runtime type object per type.
        public bool Equals(AssetKey other) => _entry == other._entry && ReferenceEquals(_result, other._result) && string.Equals(_atlasSprite, other._atlasSprite, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is AssetKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(_entry, RuntimeHelpers.GetHashCode(_result), _atlasSprite);
    }

    bool CheckLoaded(string name)
    {
        if (!IsDestroyed) return true;
        EngineLog.Error($"Asset '{name}' cannot be loaded: bundle '{Name}' was unloaded.");
        return false;
    }

    Target? Resolve(string name, Type type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Table names are lower case: a name given so needs no lower-casing.
        var asGiven = _reader.Find(name);
        var lower = asGiven != null ? name : name.ToLowerInvariant();
        if ((asGiven ?? _reader.Find(lower)) is { } exact && TargetFor(exact, type, null) is { } t) return t;
        bool typed = type != typeof(object) && type != typeof(EngineObject);
        Target? converted = null;
        foreach (var e in _reader.Entries)
        {
            bool named = AssetPaths.ShortName(e.Name) == lower || (typed && AssetPaths.BaseName(e.Name) == lower);
            if (!named || TargetFor(e, type, null) is not { } byShort) continue;
            // Same-named assets: a typed load takes the one of the asked kind before one read as text.
            if (!typed || AssetDecoder.IsOwnKind(e.Kind, byShort.Result)) return byShort;
            converted ??= byShort;
        }
        if (converted != null) return converted;
        if (type == typeof(Sprite) || type == typeof(object) || type == typeof(EngineObject))
        {
            // Sprites of atlases are named by their own names, case first as written.
            foreach (var ignoreCase in new[] { false, true })
                foreach (var e in _reader.Entries)
                {
                    if (e.Kind != AssetKind.Texture || Import(e) is not { IsAtlas: true } imp) continue;
                    var s = imp.AtlasSprites.FirstOrDefault(x => string.Equals(x.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
                    if (s != null) return new Target(e, typeof(Sprite), s.Name);
                }
        }
        return null;
    }

    Target? TargetFor(BundleEntry e, Type type, string? atlasSprite)
    {
        bool atlas = e.Kind == AssetKind.Texture && Import(e) is { IsAtlas: true };
        return AssetDecoder.ResultType(e.Kind, type, atlas) is { } r ? new Target(e, r, atlasSprite) : null;
    }

    TextureImport? Import(BundleEntry e)
    {
        if (_imports.TryGetValue(e.Name, out var imp)) return imp;
        try { imp = TextureImport.Parse(CanonicalJson.ParseObject(e.Import, e.Name), AssetPaths.ShortName(e.Name), e.Name); }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"Asset '{e.Name}' of bundle '{Name}' has bad import settings: {ex.Message}");
            return null;
        }
        _imports[e.Name] = imp;
        return imp;
    }

    object? Cached(Target t) => _loaded.TryGetValue(Key(t), out var o) && o is not EngineObject { IsDestroyed: true } ? o : null;

    static AssetKey Key(Target t) => new(t.Entry.Index, t.Result, t.AtlasSprite);

    bool NeedsData(Target t) =>
        t.Entry.Kind != AssetKind.Texture || !_loaded.TryGetValue(new AssetKey(t.Entry.Index, typeof(Texture2D), null), out var tex) || tex is EngineObject { IsDestroyed: true };

    /// <param name="data">The entry's bytes; empty when a texture already loaded serves.</param>
    object? Build(Target t, ReadOnlyMemory<byte> data, (int, int, byte[])? pixels)
    {
        var e = t.Entry;
        object result;
        if (e.Kind == AssetKind.Texture)
        {
            var import = Import(e) ?? throw new InvalidDataException("bad import settings");
            var texture = TextureOf(e, import, data, pixels);
            if (t.Result == typeof(Texture2D)) return texture;
            if (t.Result == typeof(SpriteAtlas) || t.AtlasSprite != null)
            {
                var atlas = AtlasOf(e, import, texture);
                return t.AtlasSprite == null ? atlas : atlas.GetSprite(t.AtlasSprite);
            }
            result = import.Sprite.Cut(texture);
        }
        else
        {
            // Only templates and clips resolve paths against their folder.
            var templateBase = e.Kind is AssetKind.Template or AssetKind.Clip ? TemplateBasePrefix + AssetPaths.Folder(e.Name) : null;
            result = AssetDecoder.Build(e.Name, e.Kind, t.Result, data, templateBase, _findTexture);
        }
        Keep(Key(t), result);
        return result;
    }

    Texture2D TextureOf(BundleEntry e, TextureImport import, ReadOnlyMemory<byte> data, (int, int, byte[])? pixels)
    {
        var key = new AssetKey(e.Index, typeof(Texture2D), null);
        if (_loaded.TryGetValue(key, out var o) && o is Texture2D { IsDestroyed: false } cached) return cached;
        // A copy: the data may be a slice of the whole bundle, which must not stay alive with the texture.
        var texture = AssetDecoder.MakeTexture(pixels ?? AssetDecoder.DecodePixels(data.Span, e.Name), e.Name, import, data.ToArray());
        Keep(key, texture);
        return texture;
    }

    SpriteAtlas AtlasOf(BundleEntry e, TextureImport import, Texture2D texture)
    {
        var key = new AssetKey(e.Index, typeof(SpriteAtlas), null);
        if (_loaded.TryGetValue(key, out var o) && o is SpriteAtlas { IsDestroyed: false } cached) return cached;
        var atlas = new SpriteAtlas(texture, AssetPaths.ShortName(e.Name));
        foreach (var s in import.AtlasSprites)
        {
            var sprite = s.Cut(texture);
            atlas.Add(sprite);
            _owned.Add(sprite);
        }
        Keep(key, atlas);
        return atlas;
    }

    void Keep(AssetKey key, object asset)
    {
        _loaded[key] = asset;
        if (asset is EngineObject eo) _owned.Add(eo);
    }

    Texture2D? FindTexture(string fullName)
    {
        var t = (Contains(fullName) ? LoadAsset(fullName, typeof(Texture2D)) : FindLoadedAsset(fullName, typeof(Texture2D))) as Texture2D;
        if (t == null) EngineLog.Warning($"Texture '{fullName}' is in no loaded bundle; the material slot stays empty.");
        return t;
    }

    static bool IsDecodeFailure(Exception e) => e is IOException or InvalidDataException or ArgumentException or NotSupportedException or FormatException;
}
