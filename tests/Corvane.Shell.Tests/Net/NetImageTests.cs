/*
 * These tests check how NetImage and NetImageMgr find a picture for a URL: in memory by URL, on
 * disk by file name, in an icon bundle, or by download. The constructor clears the static state,
 * builds the managers on a kept object and installs a Lua listener that notes each reported
 * success or failure. A test makes pictures with NewImage, steps frames until they change, and
 * then compares the sprites, the server's hit counts and what the listener heard. Hit counts tell
 * a cache from a download, since both end with a picture on screen.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.LuaHost;
using Corvane.Shell.Tests.Resources;

namespace Corvane.Shell.Tests.Net;

public sealed class NetImageTests : IDisposable
{
    readonly HostFixture f = new();
    readonly PictureServer server = PictureServer.Start();
    readonly NetImageMgr mgr;
    readonly Sprite placeholder;
    /// <summary>
    /// A picture of 3 by 2 pixels; the tests recognise it by that size.
    /// </summary>
    static readonly byte[] Red = ResourceFixture.Png(3, 2, 200);

    public NetImageTests()
    {
        // Events, bundles, resources and manager instances are static and outlive a test, so they
        // are cleared before the new managers are added.
        GlobalEventListener.deleteAllEvent();
        AssetBundle.UnloadAllAssetBundles(true);
        PackagedResources.Reset();
        ResourceManager._instance = null;
        ResourceManager.manifest = null;
        NetImageMgr.instance = null;
        var kept = new SceneObject("Corvane");
        kept.KeepAcrossSceneLoads();
        kept.AddComponent<ResourceManager>();
        mgr = kept.AddComponent<NetImageMgr>();
        // Tests compare this sprite by reference, so one object serves all images of a test.
        placeholder = Sprite.FromTexture(Texture2D.LoadFromBytes(ResourceFixture.Png(1, 1, 9)));
        // The script side reads its handlers from G.NetImageListener. Each call adds "ok url" or
        // "failed url" to heard, in the order of the calls.
        f.Run("""
            heard = {}
            G = { NetImageListener = {
              handleDownloadSuccess = function(url) heard[#heard + 1] = 'ok ' .. url end,
              handleDownloadFailed = function(url) heard[#heard + 1] = 'failed ' .. url end,
            } }
            """);
        f.Shell.Host.Step(); // the manager's first frame makes the cache folder
    }

    public void Dispose()
    {
        GlobalEventListener.deleteAllEvent();
        NetImageMgr.instance = null;
        // The offline test has already disposed the server when this runs, so disposing it twice
        // has to be harmless.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        AssetBundle.UnloadAllAssetBundles(true);
        PackagedResources.Reset();
        ResourceManager._instance = null;
        ResourceManager.manifest = null;
        f.Dispose();
    }

    (NetImage net, Image image) NewImage(string url, bool withPlaceholder = true)
    {
        var o = new SceneObject("picture");
        var image = o.AddComponent<Image>();
        var net = o.AddComponent<NetImage>();
        if (withPlaceholder) net.placeholder = placeholder;
        // The placeholder is set before the URL, and both before the next frame, so the image has
        // its fallback when loading begins.
        net.url = url;
        return (net, image);
    }

    /// <summary>
    /// True for a loaded picture; an image that is empty or still waiting gives false.
    /// </summary>
    bool Shows(Image image) => image.Sprite != null && image.Sprite != placeholder;

    string Heard() => (string)f.Eval("table.concat(heard, ',')")!;
    void Frames(int n) { for (int i = 0; i < n; i++) f.Shell.Host.Step(); }

    [Fact]
    public void Two_images_of_one_url_share_one_download_and_both_show_it()
    {
        var url = server.Serve("/avatars/p1.png", Red);
        var (_, first) = NewImage(url);
        var (_, second) = NewImage(url);
        f.Shell.Host.Step();
        Assert.Same(placeholder, first.Sprite); // waiting
        f.Shell.StepUntil(() => Shows(first) && Shows(second));
        Assert.Equal(1, server.Hits("/avatars/p1.png"));
        Assert.Same(first.Sprite, second.Sprite);
        Assert.Equal((3f, 2f), (first.Sprite!.Rect.Width, first.Sprite.Rect.Height));
        // The listener hears of the download once, although two images were waiting for it.
        Assert.Equal("ok " + url, Heard());
        // The cache file holds the picture as PNG, re-encoded, under the URL's file name.
        var cached = Texture2D.LoadFromBytes(File.ReadAllBytes(mgr.GetImageCachePath(url)));
        Assert.Equal((3, 2), (cached.Width, cached.Height));
        Assert.Equal(f.Shell.DataDir + "/ImageCache/p1.png", mgr.GetImageCachePath(url));
    }

    [Fact]
    public void A_later_image_and_another_folder_with_the_same_file_name_come_from_the_caches()
    {
        var url = server.Serve("/a/same.png", Red);
        var (_, first) = NewImage(url);
        f.Shell.StepUntil(() => Shows(first));
        var (_, again) = NewImage(url);
        f.Shell.Host.Step();
        Assert.Same(first.Sprite, again.Sprite); // the memory cache, after the disk file check
        // Its size of 5 by 5 would give it away if it were downloaded. The cache file is named
        // after the last part of the URL, so "/a/same.png" and "/b/same.png" share one file.
        var other = server.Serve("/b/same.png", ResourceFixture.Png(5, 5, 1));
        var (_, fromDisk) = NewImage(other);
        f.Shell.StepUntil(() => Shows(fromDisk));
        Assert.Equal(0, server.Hits("/b/same.png"));
        Assert.Equal(3f, fromDisk.Sprite!.Rect.Width); // the first URL's picture, from the shared file
        // The second image of the first URL adds no entry: a picture from memory is not reported,
        // one from disk is.
        Assert.Equal("ok " + url + ",ok " + other, Heard());
    }

    [Fact]
    public void A_failure_switches_every_waiting_image_to_its_placeholder_and_is_not_retried()
    {
        var url = server.Serve("/gone.png", "missing"u8.ToArray(), 404);
        var (_, first) = NewImage(url);
        var (_, second) = NewImage(url);
        var failures = new List<object?>();
        GlobalEventListener.registerEvent(NetImageMgr.LoadedFailEvent, failures.Add);
        // With another sprite in place, the check below shows that a failure actively sets the
        // placeholder and does not just leave it there.
        second.Sprite = Sprite.FromTexture(Texture2D.LoadFromBytes(ResourceFixture.Png(2, 2))); // showing something else meanwhile
        f.Shell.StepUntil(() => failures.Count > 0);
        // More frames after the first failure would bring a repeated event or request to light.
        Frames(5);
        Assert.Equal(new object?[] { url }, failures);
        Assert.Same(placeholder, first.Sprite);
        Assert.Same(placeholder, second.Sprite);
        Assert.Equal("failed " + url, Heard());
        // Neither a new image nor another SetUrl with the failed URL may cause a second request.
        var (late, lateImage) = NewImage(url);
        Frames(5);
        late.SetUrl(url);
        Frames(5);
        Assert.Same(placeholder, lateImage.Sprite);
        Assert.Equal(1, server.Hits("/gone.png"));
        Assert.False(mgr.HasCacheImage(url));
    }

    [Fact]
    public void Icon_kinds_come_from_their_bundle_at_once_and_are_never_downloaded()
    {
        var w = new BundleWriter();
        // The sheet is 8 by 4 pixels and the sprite is its right half, so the Rect checked below
        // proves that the named sprite was cut out and not the whole sheet shown.
        var a = ContentImporter.Import("assets/res_game/image/icon_head_frame.png", ResourceFixture.Png(8, 4),
            CanonicalJson.ParseObject("""{ "sprites": [ { "name": "icon_head_frame_07", "rect": [4, 0, 4, 4] } ] }"""u8.ToArray(), "s"));
        w.Add(a.Name, a.Kind, a.Data, a.Import);
        ResourceFixture.WriteFile(Util.DataPath + "res_game.assetpak", w.ToArray());
        var m = new AssetBundleManifest([new KeyValuePair<string, string[]>("res_game.assetpak", [])]);
        var mw = new BundleWriter();
        mw.Add("assetbundlemanifest", AssetKind.Manifest, m.ToJson());
        ResourceFixture.WriteFile(Util.DataPath + AppConst.ManifestName, mw.ToArray());
        // This comes after both files are written and before the image is made, so that the bundle
        // can be found in the image's first frame.
        ResourceManager.InitAssetManifest();

        var url = server.Address + "/frames/icon_head_frame_07.png";
        var (net, image) = NewImage(url);
        f.Shell.Host.Step();
        Assert.Equal(new Rect(4, 0, 4, 4), image.Sprite!.Rect);
        // The key is the bundle name followed by the sprite name, whereas GetResourcesPath puts
        // "icon/" before the file name without its extension.
        Assert.True(mgr.resourcesSpriteMap.ContainsKey("res_game/image/icon_head_frame/icon_head_frame_07"));
        Assert.Equal("icon/icon_head_frame_07", mgr.GetResourcesPath(url));
        Frames(5);
        // The server has no such picture, so an image shown with zero hits can only come from the
        // bundle.
        Assert.Equal(0, server.AllHits);
        Assert.Empty(mgr.downloadUrlMap);
        Assert.Equal("", Heard());
    }

    /// <summary>
    /// A name can match several kinds: "icon_head_frame_2" also contains "icon_head", so the longer
    /// kind has to be tried first. The kind may stand anywhere in the name, as in
    /// "my_icon_head_ai_1". An empty result means that the name is no icon kind.
    /// </summary>
    [Theory]
    [InlineData("icon_shop_3", "res_game/altas/icon_shop")]
    [InlineData("my_icon_head_ai_1", "res_game/image/icon_head_ai")]
    [InlineData("icon_head_frame_2", "res_game/image/icon_head_frame")]
    [InlineData("icon_head_2", "res_game/image/icon_head")]
    [InlineData("icon_item_big_ai", "res_game/image/icon_item_big_ai")]
    [InlineData("icon_item_big_9", "res_game/image/icon_item_big")]
    [InlineData("icon_item_small_9", "res_game/image/icon_item_small")]
    [InlineData("icon_title_1", "res_game/image/icon_title")]
    [InlineData("icon_duanwei_1", "res_game/image/icon_duanwei")]
    [InlineData("avatar", "")]
    public void Icon_kinds_are_tested_longest_first(string name, string bundle) => Assert.Equal(bundle, mgr.GetBundleName(name));

    [Theory]
    [InlineData("http://h/x/../../../escape")]
    [InlineData("http://h/x/..")]
    [InlineData("http://h/x/")]
    [InlineData("..")]
    [InlineData("http://h/a\\..\\..\\b.png")]
    public void Cache_files_stay_inside_the_cache_folder(string url)
    {
        // The full path resolves any ".." first, so the comparison is about where the file would
        // really land: directly in the cache folder, not above it or in a subfolder.
        var path = Path.GetFullPath(mgr.GetImageCachePath(url));
        Assert.Equal(Path.GetFullPath(mgr.imageCacheDir), Path.GetDirectoryName(path) + "/");
        Assert.NotEqual(Path.GetFullPath(mgr.imageCacheDir), path + "/");
    }

    [Fact]
    public void A_url_with_a_query_keeps_it_in_the_file_name_and_still_loads_from_disk()
    {
        // Hits are counted by path without the query, but the query is part of the cache file's
        // name.
        var url = server.Serve("/q/pic.png", Red) + "?v=2";
        Assert.Equal("pic.png?v=2", mgr.GetFileName(url));
        var (_, image) = NewImage(url);
        f.Shell.StepUntil(() => Shows(image));
        mgr.localSpriteMap.Clear(); // as after a restart: only the disk cache is left
        var (_, again) = NewImage(url);
        f.Shell.StepUntil(() => Shows(again));
        Assert.Equal(1, server.Hits("/q/pic.png"));
        Assert.Equal("ok " + url + ",ok " + url, Heard());
    }

    [Theory]
    [InlineData("/u/%E5%A4%B4%E5%83%8F.png")] // percent-escaped UTF-8 stays escaped in the file name
    [InlineData("/u/%25%3F%23.png")]
    public void An_escaped_file_name_is_read_back_from_the_cache_in_the_next_run_and_offline(string path)
    {
        var url = server.Serve(path, Red);
        var (_, image) = NewImage(url);
        f.Shell.StepUntil(() => Shows(image));
        // The path without its first three characters, "/u/", is the file name with its escapes
        // unchanged.
        Assert.True(File.Exists(mgr.imageCacheDir + path[3..]));
        server.DisposeAsync().AsTask().GetAwaiter().GetResult(); // offline from here on
        EngineObject.DestroyImmediate(mgr); // as the end of a run: its memory cache goes with it
        var nextRun = new SceneObject("next run").AddComponent<NetImageMgr>();
        // The new manager gets its first frame before an image asks it for anything.
        f.Shell.Host.Step();
        var (_, again) = NewImage(url);
        f.Shell.StepUntil(() => Shows(again));
        Assert.Same(nextRun, NetImageMgr.instance);
        Assert.Equal(1, server.Hits(path));
        Assert.Equal("ok " + url + ",ok " + url, Heard());
        Assert.DoesNotContain(f.Shell.Log, m => m.Contains("unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_url_without_a_scheme_is_logged_and_never_requested()
    {
        var (_, image) = NewImage("avatars/p9.png");
        Frames(3);
        Assert.Contains("Error: 下载地址错误：avatars/p9.png", f.Shell.Log);
        Assert.Same(placeholder, image.Sprite);
        // Nothing is left waiting in the download map for a URL that was refused.
        Assert.Empty(mgr.downloadUrlMap);
    }

    [Fact]
    public void An_empty_url_shows_the_placeholder_and_the_shown_url_is_not_loaded_again()
    {
        var (net, image) = NewImage("");
        f.Shell.Host.Step();
        Assert.Same(placeholder, image.Sprite);
        var url = server.Serve("/once.png", Red);
        net.SetUrl(url);
        f.Shell.StepUntil(() => Shows(image));
        var shown = image.Sprite;
        // Emptying the image makes a reload visible: if SetUrl set the sprite again, it would no
        // longer be null.
        image.Sprite = null;
        net.SetUrl(url); // already shown: nothing happens
        Assert.Null(image.Sprite);
        Assert.NotNull(shown);
    }

    [Fact]
    public void Scripts_reach_the_manager_and_the_images()
    {
        var url = server.Serve("/lua.png", Red);
        var (_, image) = NewImage("");
        f.Shell.Host.Step();
        f.Run("mgr = NetImageMgr.instance");
        Assert.Equal("lua.png", f.Eval($"mgr:GetFileName('{url}')"));
        Assert.Equal("icon/lua", f.Eval($"mgr:GetResourcesPath('{url}')"));
        Assert.Equal(false, f.Eval($"mgr:HasCacheImage('{url}')"));
        // A picture that is not cached gives nil, not an error, so a script can test for it.
        Assert.Null(f.Eval($"mgr:LoadImageCache('{url}')"));
        // The manager downloads for a script even though no image is waiting for this URL.
        f.Run($"mgr:DownloadImage('{url}')");
        f.Shell.StepUntil(() => mgr.localSpriteMap.ContainsKey(url));
        Assert.Equal(true, f.Eval($"mgr:HasCacheImage('{url}')"));
        // The script gets the very sprite object held in the memory cache, not a copy.
        Assert.Same(mgr.localSpriteMap[url], f.Eval($"mgr:LoadImageCache('{url}')"));
        Assert.Equal("ok " + url, Heard());
    }
}
