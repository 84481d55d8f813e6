/*
 * Finds assets by trying packaged resources first and asset bundles second. The static entry
 * points need an instance only for the bundle half: the path is normalised, matched to a bundle
 * name through the manifest, and the bundle is loaded or taken from the weak cache before the
 * asset is read from it. InitAssetManifest or InitAsync must therefore have filled the manifest
 * before a new path is looked up in bundles. Asynchronous loads take the same route in routines
 * recorded per bundle, and a synchronous load of the same bundle stops the recorded routine. Clear
 * re-reads the manifest and drops what was derived from the old one.
 */
using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// Loads the game's assets: packaged resources first, then bundles, with downloaded bundles in the
/// update directory before the packaged ones. Reads the bundle manifest, maps resource paths to
/// bundles by their shortest folder prefix, loads bundles with their dependencies and keeps them in a
/// weak cache. Lives on the launch scene's persistent object; scripts and the shell use its statics.
/// </summary>
public sealed partial class ResourceManager : Component
{
    public static ResourceManager? _instance;
    /// <summary>
    /// Null until one of the init methods has read it. While it is null, GetAssetBundlePath throws
    /// for paths it has not met before, and LoadBundle loads no dependencies.
    /// </summary>
    public static AssetBundleManifest? manifest;

    /// <summary>
    /// Normalised resource path to bundle name, recorded for successful matches only. The entries
    /// follow from the manifest, so Clear empties the map when it re-reads that.
    /// </summary>
    public readonly Dictionary<string, string> matchAbPathMap = new();
    /// <summary>
    /// The references are weak, so the cache alone does not keep a bundle in memory; a collected or
    /// unloaded bundle counts as a miss and is loaded again.
    /// </summary>
    public readonly Dictionary<string, WeakReference<AssetBundle>> m_cacheBundle = new();
    public readonly Dictionary<string, Routine> m_curLoadAsyncCoroutine = new();
    /// <summary>
    /// Bundles between the start of their file request and the end of their dependencies' loads.
    /// LoadBundleAsync checks it so that the same file is not requested twice at once.
    /// </summary>
    public readonly Dictionary<string, AssetBundleCreateRequest> m_curLoadAsyncBundle = new();

    protected override void Awake()
    {
        if (!ShellSingleton.Refuses(this, _instance, "Corvane.ResourceManager")) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return; // a refused second manager leaves the first one's manifest alone
        manifest = null;
        MyLog("~ResourceManager was destroy!");
    }

    public static void MyLog(string message)
    {
        // The switch stops the output only; callers still build the message text.
        if (AppConst.OPEN_DEBUG) EngineLog.Info(message);
    }

    public static void MyLogError(string message) => EngineLog.Error(message);

    // ---- manifest ----

    public static void InitAssetManifest()
    {
        MyLog("====> ResourceManager InitAssetManifest");
        var fullPath = GetAssetBundleFullPath(AppConst.ManifestName);
        MyLog("====> ResourceManager LoadFromFile fullPath: " + fullPath);
        // A missing file is an accepted case: the manifest then becomes null, replacing an earlier
        // one.
        var bundle = File.Exists(Application.PackagedAssetLocation(fullPath)) ? AssetBundle.LoadFromFile(fullPath) : null;
        manifest = bundle?.LoadAsset(AssetBundleManifest.AssetName) as AssetBundleManifest;
        bundle?.Unload(false);
    }

    /// <summary>
    /// The counterpart of InitAssetManifest that spreads the load over frames. Unlike that method,
    /// it leaves the current manifest in place when the file is missing or the bundle fails to
    /// load.
    /// </summary>
    public static IEnumerator InitAsync()
    {
        MyLog("====> ResourceManager InitAsync");
        var fullPath = GetAssetBundleFullPath(AppConst.ManifestName);
        MyLog("====> ResourceManager LoadFromFile fullPath: " + fullPath);
        // A game without bundles has no manifest: no fault, so no message beyond the trace.
        if (!File.Exists(Application.PackagedAssetLocation(fullPath))) yield break;
        var request = AssetBundle.LoadFromFileAsync(fullPath);
        yield return request;
        if (request.assetBundle == null || !request.IsDone) yield break;
        manifest = request.assetBundle.LoadAsset(AssetBundleManifest.AssetName) as AssetBundleManifest;
        // Passing false frees the bundle but keeps the manifest object that was loaded from it;
        // true would destroy the manifest too.
        request.assetBundle.Unload(false);
    }

    public static AssetBundleManifest? GetAssetManifest() => manifest;

    /// <summary>The update directory's copy of a bundle when that file exists, else the packaged one.</summary>
    public static string GetAssetBundleFullPath(string bundlePath)
    {
        var candidate = Util.OutDataPath + bundlePath;
        return File.Exists(candidate) ? candidate : Util.DataPath + bundlePath;
    }

    // ---- packaged first ----

    public static Sprite? LoadSprite(string resPath)
    {
        MyLog("====> ResourceManager LoadSprite: " + resPath);
        // A packaged asset of another type does not match the pattern, so the search goes on to
        // the bundles. Packaged hits need no instance.
        if (PackagedResources.Load(resPath, typeof(Sprite)) is Sprite packaged) return packaged;
        if (_instance == null) { MyLogError("_instance = null"); return null; }
        return SilentFailures.Found(_instance.LoadSpriteFromBundle(resPath), nameof(LoadSprite), resPath);
    }

    public static Sprite? LoadSpriteAtlas(string atlasResPath, string spriteName)
    {
        MyLog("====> ResourceManager LoadSpriteAtlas: " + atlasResPath);
        // Once the packaged atlas is found its answer is final: a sprite name it lacks does not
        // lead to a search of the bundles.
        if (PackagedResources.Load(atlasResPath, typeof(SpriteAtlas)) is SpriteAtlas atlas) return atlas.GetSprite(spriteName);
        if (_instance == null) { MyLogError("_instance = null"); return null; }
        return _instance.LoadSpriteAtlasFromBundle(atlasResPath, spriteName);
    }

    public static object? LoadResource(string resPath)
    {
        MyLog("====> ResourceManager LoadResource resPath: " + resPath);
        if (PackagedResources.Load(resPath, typeof(object)) is { } packaged) return packaged;
        if (_instance == null) { MyLogError("_instance = null"); return null; }
        return SilentFailures.Found(_instance.LoadResourceFromBundle(resPath), nameof(LoadResource), resPath);
    }

    public static Material? LoadMaterial(string resPath)
    {
        MyLog("====> ResourceManager LoadMaterial: " + resPath);
        if (PackagedResources.Load(resPath, typeof(Material)) is Material packaged) return packaged;
        if (_instance == null) { MyLogError("_instance = null"); return null; }
        return _instance.LoadMaterialFromBundle(resPath);
    }

    /// <summary>Loads a material (from a bundle as <paramref name="resPath"/> + ".mat") and gives it to the object's renderer.</summary>
    public static bool ChangeMaterial(SceneObject? obj, string resPath)
    {
        MyLog("====> ResourceManager ChangeMaterial: " + resPath);
        var material = PackagedResources.Load(resPath, typeof(Material)) as Material;
        // The packaged lookup uses the bare path, while the bundle lookup adds the extension.
        // Since bundle assets are matched by containing the path, this keeps \"fx/glow\" from
        // matching \"fx/glow.png\".
        if (material == null && _instance != null) material = _instance.LoadMaterialFromBundle(resPath + ".mat");
        if (material == null || !EngineObject.IsAlive(obj)) return false;
        // A missing material or dead object gives false, but a live object without a renderer is
        // treated as a caller's error and throws.
        var renderer = obj!.GetComponent<Renderer>() ?? throw new InvalidOperationException($"'{obj.Name}' has no renderer to take the material.");
        renderer.Material = material;
        return true;
    }

    /// <summary>The first asset name of the bundle that contains the normalised path.</summary>
    public static string? GetResFullPath(string resPath, AssetBundle asset)
    {
        // \"UI//Icon/Gold\" becomes \"ui/icon/gold\" and matches an asset name such as
        // \"assets/ui/icon/gold.png\". It would equally match \"assets/ui/icon/gold_big.png\" if
        // that came first, so paths should be specific enough to pick one asset.
        var path = Normalize(resPath);
        MyLog("====> ResourceManager GetAssetFullPath: " + path);
        foreach (var name in asset.AssetNames)
            if (name.Contains(path, StringComparison.Ordinal)) return name;
        return null;
    }

    public static void ClearCache()
    {
        MyLog("====> ResourceManager ClearCache");
        if (EngineObject.IsAlive(_instance)) _instance!.Clear();
    }

    /// <summary>Lower case, every "//" made "/".</summary>
    public static string Normalize(string resPath) => (resPath ?? "").ToLowerInvariant().Replace("//", "/");

    // ---- bundle halves ----

    public Sprite? LoadSpriteFromBundle(string resPath)
    {
        MyLog("====> ResourceManager LoadSpriteFromBundle: " + resPath);
        var bundle = LoadBundle(GetAssetBundlePath(resPath));
        if (bundle == null) return null;
        // The bundle supplies a texture, not a sprite, so each call wraps it in a new sprite that
        // covers the whole image. No bundle gives null, but a bundle without the texture throws.
        var texture = bundle.LoadAsset(GetResFullPath(resPath, bundle) ?? "", typeof(Texture2D)) as Texture2D
            ?? throw new InvalidOperationException($"There is no texture for '{resPath}' in bundle '{bundle.Name}'.");
        return Sprite.Create(texture, new Engine.Ui.Rect(0, 0, texture.Width, texture.Height), System.Numerics.Vector2.Zero, SpriteSettings.DefaultPixelsPerUnit);
    }

    public Sprite? LoadSpriteAtlasFromBundle(string atlasResPath, string spriteName)
    {
        MyLog("====> ResourceManager LoadSpriteAtlasFromBundle: " + atlasResPath);
        var bundle = LoadBundle(GetAssetBundlePath(atlasResPath));
        // Asks the bundle for the sprite by its own name; the atlas path serves only to find the
        // bundle.
        return bundle?.LoadAsset(spriteName, typeof(Sprite)) as Sprite;
    }

    public object? LoadResourceFromBundle(string resPath)
    {
        MyLog("====> ResourceManager LoadResourceFromBundle resPath: " + resPath);
        var bundle = LoadBundle(GetAssetBundlePath(resPath));
        return bundle?.LoadAsset(GetResFullPath(resPath, bundle) ?? "");
    }

    public Material? LoadMaterialFromBundle(string resPath)
    {
        MyLog("====> ResourceManager LoadMaterialFromBundle: " + resPath);
        var bundle = LoadBundle(GetAssetBundlePath(resPath));
        if (bundle == null)
        {
            MyLog("====> ResourceManager LoadMaterialFromBundle: assetBundle == null");
            return null;
        }
        return bundle.LoadAsset(GetResFullPath(resPath, bundle) ?? "", typeof(Material)) as Material;
    }

    /// <summary>The bundle that holds <paramref name="resPath"/>: the shortest folder prefix the manifest names.</summary>
    public string? GetAssetBundlePath(string resPath)
    {
        var path = Normalize(resPath);
        MyLog("====> ResourceManager GetAssetBundlePath: " + path);
        // A remembered path is answered before the manifest is needed, so the exception below
        // concerns new paths only. Paths without a match are not remembered and are searched again
        // each time.
        if (matchAbPathMap.TryGetValue(path, out var known)) return known;
        var m = manifest ?? throw new InvalidOperationException("The bundle manifest is not loaded; bundle paths cannot be found.");
        var all = m.GetAllAssetBundles();
        var prefix = "";
        // For \"ui/icon/gold\" the names tried are \"ui\", \"ui/icon\" and \"ui/icon/gold\", each
        // with the bundle extension. The first one listed wins, so a bundle named for a parent
        // folder hides one named for its subfolder.
        foreach (var segment in path.Split('/'))
        {
            prefix += segment;
            var name = prefix.Trim() + AppConst.ExtName;
            if (Array.IndexOf(all, name) >= 0)
            {
                matchAbPathMap[path] = name;
                return name;
            }
            prefix += "/";
        }
        return null;
    }

    /// <summary>Loads a bundle and, depth first, its dependencies, through the cache.</summary>
    public AssetBundle? LoadBundle(string? bundlePath)
    {
        MyLog("====> ResourceManager LoadBundle bundlePath: " + bundlePath);
        if (string.IsNullOrEmpty(bundlePath))
        {
            MyLogError("====> ResourceManager LoadBundle bundlePath is null");
            return null;
        }
        // A cached bundle is returned at once, without another look at its dependencies.
        if (GetCurCacheBundle(bundlePath) is { } cached) return cached;
        // The caller needs the bundle now, so a recorded asynchronous load of it is stopped before
        // the file is opened here.
        StopAsyncLoad(bundlePath);
        var fullPath = GetAssetBundleFullPath(bundlePath);
        MyLog("====> ResourceManager LoadBundle fullPath: " + fullPath);
        var bundle = AssetBundle.LoadFromFile(fullPath);
        if (bundle == null) return null;
        // Caching comes before the dependencies: if one of them refers back to this bundle, the
        // recursive call finds it in the cache and ends instead of looping.
        SetCurCacheBundle(bundlePath, bundle);
        if (manifest != null)
            foreach (var dependency in manifest.GetDirectDependencies(bundlePath))
                if (!string.IsNullOrEmpty(dependency)) LoadBundle(dependency.ToLowerInvariant());
        return bundle;
    }

    /// <summary>
    /// Three things must hold: the name is recorded, the weak reference still has its target, and
    /// the engine has not destroyed the bundle. Otherwise the answer is null and the stale entry
    /// stays until it is overwritten or cleared.
    /// </summary>
    public AssetBundle? GetCurCacheBundle(string bundlePath) =>
        m_cacheBundle.TryGetValue(bundlePath, out var weak) && weak.TryGetTarget(out var bundle) && EngineObject.IsAlive(bundle) ? bundle : null;

    public void SetCurCacheBundle(string bundlePath, AssetBundle assetBundle) => m_cacheBundle[bundlePath] = new WeakReference<AssetBundle>(assetBundle);

    // ---- asynchronous ----

    public static Routine? LoadResourceAsync(string resPath, ResourceCallback callBack)
    {
        MyLog("====> ResourceManager LoadResourceAsync resPath: " + resPath);
        if (_instance == null) { MyLogError("_instance = null"); return null; }
        // The returned routine covers the packaged attempt. An asset read from a bundle arrives
        // through a separate routine, so the end of this one does not prove that the callback has
        // run.
        return _instance.StartRoutine(_instance.CorLoadResourceAsync(resPath, callBack));
    }

    public IEnumerator CorLoadResourceAsync(string resPath, ResourceCallback callBack)
    {
        MyLog("====> ResourceManager CorLoadResourceAsync resPath: " + resPath);
        var request = PackagedResources.LoadAsync(resPath, typeof(object));
        yield return request;
        if (request.IsDone && request.asset != null)
        {
            callBack(request.asset);
            yield break;
        }
        // Reached when no packaged asset was found; the bundle half starts its own routines and
        // returns immediately.
        _instance?.CorLoadResourceAsyncFormBundle(resPath, callBack);
    }

    public void CorLoadResourceAsyncFormBundle(string resPath, ResourceCallback callBack)
    {
        MyLog("====> ResourceManager CorLoadResourceAsyncFormBundle resPath: " + resPath);
        var bundleName = GetAssetBundlePath(resPath);
        // A path that belongs to no bundle is logged and the callback is not called, so callers
        // must not count on an answer.
        if (bundleName == null)
        {
            MyLogError("Path is Null! resPath:" + resPath);
            return;
        }
        if (GetCurCacheBundle(bundleName) is { } bundle)
        {
            StartRoutine(CorLoadAssetAsync(bundle, resPath, callBack));
            return;
        }
        // Only the bundle load starts here; a later request finds the bundle cached and answers.
        StartAsyncLoad(bundleName);
    }

    public IEnumerator CorLoadAssetAsync(AssetBundle assetBundle, string resPath, ResourceCallback callBack)
    {
        MyLog("====> ResourceManager CorLoadAssetAsync resPath: " + resPath);
        var request = assetBundle.LoadAssetAsync(GetResFullPath(resPath, assetBundle) ?? "", typeof(object));
        yield return request;
        // The callback receives only a loaded asset; a failure is logged and not passed on as
        // null.
        if (request.IsDone && request.asset != null) callBack(request.asset);
        else MyLogError("CorLoadAssetAsync load asset failed.");
    }

    /// <summary>Starts the asynchronous load of a bundle with its dependencies, or returns the one recorded.</summary>
    public Routine StartAsyncLoad(string bundlePath)
    {
        MyLog("====> ResourceManager StartAsyncLoad bundlePath: " + bundlePath);
        // One record per bundle name, so repeated requests share a routine instead of starting
        // another. The record goes when StopAsyncLoad or Clear removes it.
        if (m_curLoadAsyncCoroutine.TryGetValue(bundlePath, out var running)) return running;
        var routine = StartRoutine(LoadBundleAsync(bundlePath));
        m_curLoadAsyncCoroutine[bundlePath] = routine;
        return routine;
    }

    public void StopAsyncLoad(string bundlePath)
    {
        MyLog("====> ResourceManager StopAsyncLoad bundlePath: " + bundlePath);
        // Takes the record out and stops its routine in one go; a name without a record is left
        // alone, so callers need not check first.
        if (!m_curLoadAsyncCoroutine.Remove(bundlePath, out var routine)) return;
        StopRoutine(routine);
    }

    public IEnumerator LoadBundleAsync(string bundlePath)
    {
        MyLog("====> ResourceManager LoadBundleAsync bundlePath: " + bundlePath);
        // Waits one step before the checks, so they see the state at the time the routine resumes,
        // including a bundle that was cached in the meantime.
        yield return null;
        if (string.IsNullOrEmpty(bundlePath) || GetCurCacheBundle(bundlePath) != null || m_curLoadAsyncBundle.ContainsKey(bundlePath)) yield break;
        var fullPath = GetAssetBundleFullPath(bundlePath);
        MyLog("====> ResourceManager LoadFromFileAsync fullPath: " + fullPath);
        var request = AssetBundle.LoadFromFileAsync(fullPath);
        // Recorded before the wait, so another routine that reaches the check above during the
        // load leaves at once. The exits below remove the entry again.
        m_curLoadAsyncBundle[bundlePath] = request;
        yield return request;
        if (request.assetBundle == null || !request.IsDone)
        {
            m_curLoadAsyncBundle.Remove(bundlePath);
            yield break;
        }
        // Cached before the dependencies are loaded, so a dependency that refers back to this
        // bundle finds it and stops there.
        SetCurCacheBundle(bundlePath, request.assetBundle);
        if (manifest == null)
        {
            m_curLoadAsyncBundle.Remove(bundlePath);
            yield break;
        }
        // Dependencies load one after another as nested enumerators within this routine, so they
        // get no entry of their own in m_curLoadAsyncCoroutine.
        foreach (var dependency in manifest.GetDirectDependencies(bundlePath))
            yield return LoadBundleAsync(dependency);
        m_curLoadAsyncBundle.Remove(bundlePath);
    }

    /// <summary>Re-reads the manifest and releases every cached bundle (destroying what was loaded from it) and every load.</summary>
    public void Clear()
    {
        // Read first, so that lookups made after the path map is emptied use the new manifest,
        // which may come from the update directory.
        InitAssetManifest();
        matchAbPathMap.Clear();
        // Passing true also destroys the assets loaded from these bundles, so objects still
        // showing them lose them. Bundles already collected or destroyed are skipped.
        foreach (var weak in m_cacheBundle.Values)
            if (weak.TryGetTarget(out var bundle) && EngineObject.IsAlive(bundle)) bundle.Unload(true);
        m_cacheBundle.Clear();
        // Stops the recorded routines, so they do not resume and put bundles back into the emptied
        // cache.
        foreach (var routine in m_curLoadAsyncCoroutine.Values) StopRoutine(routine);
        m_curLoadAsyncCoroutine.Clear();
        m_curLoadAsyncBundle.Clear();
        // Comes last, when the manager has dropped its own references and the assets they led to
        // can count as unused.
        PackagedResources.UnloadUnusedAssets();
    }
}
