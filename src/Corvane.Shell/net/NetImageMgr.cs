using System.Collections;
using System.Numerics;
using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Rect = Corvane.Engine.Ui.Rect;

namespace Corvane;

/// <summary>
/// Pictures named by URL: packaged icon art when the file name names an icon kind, else the memory
/// cache, the disk cache under the persistent data path, or one download per URL per run. Results
/// are announced on the event bus and to the scripts' "G.NetImageListener".
/// </summary>
public sealed class NetImageMgr : Component
{
    public const string LoadedSuccessEvent = "e_c#_net_image_did_loaded_success";
    public const string LoadedFailEvent = "e_c#_net_image_did_loaded_fail";
    public const string ListenerTable = "G.NetImageListener";
    public const string BadUrlMessage = "Error: 下载地址错误：";
    const int FailedBodyLimit = 1024;

    // Longer names first: each is tested before the shorter name it contains.
    static readonly (string Kind, string Bundle)[] IconBundles =
    [
        ("icon_shop", "res_game/altas/icon_shop"),
        ("icon_head_ai", "res_game/image/icon_head_ai"),
        ("icon_duanwei", "res_game/image/icon_duanwei"),
        ("icon_head_frame", "res_game/image/icon_head_frame"),
        ("icon_head", "res_game/image/icon_head"),
        ("icon_item_big_ai", "res_game/image/icon_item_big_ai"),
        ("icon_item_big", "res_game/image/icon_item_big"),
        ("icon_item_small", "res_game/image/icon_item_small"),
        ("icon_title", "res_game/image/icon_title"),
    ];

    public static NetImageMgr? instance;

    public string imageCacheDir = "";
    public Dictionary<string, bool> downloadUrlMap = new(StringComparer.Ordinal);
    public Dictionary<string, bool> loadingMap = new(StringComparer.Ordinal);
    public Dictionary<string, Sprite> localSpriteMap = new(StringComparer.Ordinal);
    public Dictionary<string, Sprite> resourcesSpriteMap = new(StringComparer.Ordinal);

    // The script surface lists these handlers (see ComponentHandlers).
    internal void RunAwake() => Awake();
    internal void RunStart() => Start();

    protected override void Awake()
    {
        if (ShellSingleton.Refuses(this, instance, "NetImageMgr")) return;
        instance = this;
        imageCacheDir = Application.PersistentDataPath + "/ImageCache/";
        downloadUrlMap = new(StringComparer.Ordinal);
        loadingMap = new(StringComparer.Ordinal);
        localSpriteMap = new(StringComparer.Ordinal);
        resourcesSpriteMap = new(StringComparer.Ordinal);
    }

    protected override void Start()
    {
        if (!Directory.Exists(imageCacheDir)) Directory.CreateDirectory(imageCacheDir);
    }

    /// <summary>The part after the last "/", query included; the whole URL when there is none.</summary>
    public string GetFileName(string url)
    {
        url ??= "";
        int slash = url.LastIndexOf('/');
        return slash >= 0 ? url[(slash + 1)..] : url;
    }

    /// <summary>The disk cache file of a URL; always a file directly inside the cache folder.</summary>
    public string GetImageCachePath(string url) => imageCacheDir + SafeFileName(url);

    /// <summary>"icon/" and the file name without its extension.</summary>
    public string GetResourcesPath(string url) => "icon/" + WithoutExtension(GetFileName(url));

    /// <summary>The bundle of a packaged icon kind, or "" when the name is of no known kind.</summary>
    public string GetBundleName(string name)
    {
        foreach (var (kind, bundle) in IconBundles)
            if (name.Contains(kind, StringComparison.Ordinal)) return bundle;
        return "";
    }

    public bool HasCacheImage(string url) => File.Exists(GetImageCachePath(url));

    /// <summary>The packaged icon for a URL whose file name is of a known kind; nothing otherwise.</summary>
    public Sprite? GetResourcesSprite(string url)
    {
        var name = GetResourcesPath(url).Split('/', 2)[1];
        var bundle = GetBundleName(name);
        if (bundle.Length == 0) return null;
        var key = bundle + "/" + name;
        if (resourcesSpriteMap.TryGetValue(key, out var known)) return known;
        var sprite = PackagedResources.Load<Sprite>(key) ?? ResourceManager.LoadSpriteAtlas(bundle, name);
        if (sprite != null) resourcesSpriteMap[key] = sprite;
        return sprite;
    }

    /// <summary>The cached sprite, or nothing while the disk cache file is being read (once per URL).</summary>
    public Sprite? LoadImageCache(string url)
    {
        if (localSpriteMap.TryGetValue(url, out var sprite)) return sprite;
        if (loadingMap.TryAdd(url, true)) StartRoutine(LoadFromDisk(url));
        return null;
    }

    /// <summary>Starts the download of a URL, at most once per run, also after a failure.</summary>
    public void DownloadImage(string url)
    {
        if (url == null || !url.Contains("://", StringComparison.Ordinal))
        {
            EngineLog.Info(BadUrlMessage + url);
            return;
        }
        if (!downloadUrlMap.TryAdd(url, true)) return;
        StartRoutine(Download(url));
    }

    IEnumerator LoadFromDisk(string url)
    {
        var path = GetImageCachePath(url);
        var request = WebRequest.GetTexture(FileUrl(path));
        yield return request;
        if (request.Texture is not { } texture)
        {
            // An unreadable cache file is thrown away and the picture fetched again (once per run).
            EngineLog.Warning("====> NetImageMgr cache file unreadable, fetching again: " + path + " (" + request.Error + ")");
            FileTool.TryDelete(path);
            loadingMap.Remove(url);
            DownloadImage(url);
            yield break;
        }
        Loaded(url, texture);
    }

    IEnumerator Download(string url)
    {
        var request = WebRequest.GetTexture(url);
        yield return request;
        bool failed = request.Error != null && (request.Bytes?.Length ?? 0) < FailedBodyLimit;
        if (failed || request.Texture is not { } texture)
        {
            if (!failed) EngineLog.Info("====> NetImageMgr DownloadImage no picture: " + url + " (" + request.Error + ")");
            GlobalEventListener.dispatchEvent(LoadedFailEvent, url);
            Util.CallMethod(ListenerTable, "handleDownloadFailed", url);
            yield break;
        }
        WriteCacheFile(GetImageCachePath(url), texture.EncodeToPng());
        Loaded(url, texture);
    }

    void Loaded(string url, Texture2D texture)
    {
        localSpriteMap[url] = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
        GlobalEventListener.dispatchEvent(LoadedSuccessEvent, url);
        Util.CallMethod(ListenerTable, "handleDownloadSuccess", url);
    }

    void WriteCacheFile(string path, byte[] png)
    {
        Directory.CreateDirectory(imageCacheDir);
        // Readers of the cache see the old picture or the new one, never half of one.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllBytes(temp, png);
        File.Move(temp, path, overwrite: true);
    }

    // A real file URI of the very name written: a name may hold "?" or "#", which a plain "file:///"
    // prefix would cut, and "%", which the URI would otherwise read as an escape ("%E5%A4%B4" as "头").
    static string FileUrl(string path) => "file://" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    static string WithoutExtension(string fileName)
    {
        int dot = fileName.LastIndexOf('.');
        return dot >= 0 ? fileName[..dot] : fileName; // no extension: the whole name
    }

    // The URL's file name when it is a plain name; otherwise one derived from the whole URL, so
    // that nothing a URL holds ("..", separators, empty names, overlong names) leads out of the folder.
    string SafeFileName(string url)
    {
        var name = GetFileName(url);
        bool plain = name.Length > 0 && name.Trim('.').Length > 0 && Encoding.UTF8.GetByteCount(name) <= 200
            && name.IndexOfAny(Unsafe) < 0;
        return plain ? name : "url_" + Util.md5(url ?? "");
    }

    static readonly char[] Unsafe = [.. Path.GetInvalidFileNameChars(), '\\', '/', ':'];
}
