/*
 * Exercises ResourceManager on real files: tests write manifests, bundles and loose resources
 * through ResourceFixture, load through the manager, and judge by the assets returned and the
 * lines logged. A bundle load turns a resource path into a bundle name from the manifest, then
 * into a file in the update or packaged directory, then into an asset. The manifest must therefore
 * be initialised before a lookup. The manager caches bundles, matched paths and asynchronous
 * routines until it is cleared. Several checks count exact trace lines, which need the fixture's
 * debug mode.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using static Corvane.Shell.Tests.Resources.ResourceFixture;

namespace Corvane.Shell.Tests.Resources;

public sealed class ResourceManagerTests
{
    /// <summary>
    /// The same names exist in both places with different content: 2 by 2 pictures as loose
    /// resources, 4 by 4 in the bundle. A width of 2 therefore proves the packaged source, and the
    /// zero trace count shows that the bundle was not even opened.
    /// </summary>
    [Fact]
    public void Packaged_resources_come_before_bundles_for_every_synchronous_load()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("ui.assetpak", []));
        f.Bundle(f.Packaged, "ui.assetpak", ("ui/icon.png", Png(4, 4)), ("ui/both.png", Png(4, 4)), ("ui/skin.mat", Text("""{ "shader": "FromBundle" }""")));
        f.Resource("ui/both.png", Png(2, 2));
        f.Resource("ui/skin.mat", Text("""{ "shader": "Packaged" }"""));
        ResourceManager.InitAssetManifest();

        Assert.Equal(2, ((Texture2D)ResourceManager.LoadResource("ui/both")!).Width);
        Assert.Equal(2, ResourceManager.LoadSprite("ui/both")!.Texture.Width);
        Assert.Equal("Packaged", ResourceManager.LoadMaterial("ui/skin")!.ShaderName);
        Assert.Equal(0, f.Count("====> ResourceManager LoadBundle fullPath: " + f.Packaged + "ui.assetpak"));

        // The icon exists only in the bundle, so this load is the one that opens it.
        var fromBundle = ResourceManager.LoadSprite("ui/icon")!;
        Assert.Equal((4f, 4f), (fromBundle.Rect.Width, fromBundle.Rect.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, fromBundle.Pivot);
        Assert.Equal(1, f.Count("====> ResourceManager LoadBundle fullPath: " + f.Packaged + "ui.assetpak"));
        Assert.Contains("====> ResourceManager LoadSpriteFromBundle: ui/icon", f.Log);
    }

    [Fact]
    public void A_bundle_in_the_update_directory_is_loaded_instead_of_the_packaged_one()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("text.assetpak", []));
        f.Bundle(f.Packaged, "text.assetpak", ("text/hello.txt", Text("packaged")));
        var downloaded = f.Bundle(f.Update, "text.assetpak", ("text/hello.txt", Text("downloaded")));
        ResourceManager.InitAssetManifest();

        Assert.Equal(downloaded, ResourceManager.GetAssetBundleFullPath("text.assetpak"));
        Assert.Equal("downloaded", ((TextAsset)ResourceManager.LoadResource("text/hello")!).Text);
        // The path is worked out from the files present at each call, so deleting the download
        // brings back the packaged path without clearing the cache.
        File.Delete(downloaded);
        Assert.Equal(f.Packaged + "text.assetpak", ResourceManager.GetAssetBundleFullPath("text.assetpak"));
    }

    // A desktop run as Android has no package: the package's asset folder is the game folder's StreamingAssets/.
    [Fact]
    public void Run_as_Android_on_a_desktop_the_packaged_bundles_and_files_come_from_StreamingAssets()
    {
        using var f = new ResourceFixture(platform: Engine.Runtime.RuntimePlatform.Android);
        var rm = f.AddManager();
        var streaming = Engine.Runtime.Application.StreamingAssetsPath + "/";
        f.Manifest(streaming, ("text.assetpak", []));
        f.Bundle(streaming, "text.assetpak", ("text/hello.txt", Text("packaged")));
        File.WriteAllText(streaming + "manifest.txt", "shipped");
        ResourceManager.InitAssetManifest();

        // The path handed out keeps the package form ending in !assets/, although the bytes are
        // read from StreamingAssets. Callers see the same paths as on a device, and the last
        // assertion checks that no real folder of that name was created.
        Assert.EndsWith("!assets/", Util.DataPath);
        Assert.Equal(Util.DataPath + "text.assetpak", ResourceManager.GetAssetBundleFullPath("text.assetpak"));
        Assert.Equal("packaged", ((TextAsset)ResourceManager.LoadResource("text/hello")!).Text);
        // Both ways of building the address must reach the file, and the request must report the
        // address it was given, not the place it was read from.
        foreach (var url in new[] { Util.AppContentPath() + "manifest.txt", Util.GetRelativePath() + "manifest.txt" })
        {
            var request = WebRequest.Get(url);
            f.StepUntil(() => request.IsDone);
            Assert.True(request.Error == null, url + ": " + request.Error);
            Assert.Equal(("shipped", url), (request.Text, request.Url));
        }
        Assert.False(Directory.Exists(Engine.Runtime.Application.DataPath + "!assets"));
    }

    /// <summary>
    /// Prefixes of the path are tried from the short end, so res_game/image matches before
    /// res_game/image/icon_head gets a turn. Case and doubled slashes are evened out first, which
    /// is why both spellings leave one cache entry and log the same trace.
    /// </summary>
    [Fact]
    public void Normalised_paths_share_one_entry_and_the_shorter_bundle_prefix_wins()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("res_game/image.assetpak", []), ("res_game/image/icon_head.assetpak", []), ("solo/x.assetpak", []));
        ResourceManager.InitAssetManifest();

        Assert.Equal("res_game/image.assetpak", rm.GetAssetBundlePath("res_game/image/icon_head/h01"));
        Assert.Equal("res_game/image.assetpak", rm.GetAssetBundlePath("Res_Game//Image/ICON_HEAD/h01"));
        Assert.Single(rm.matchAbPathMap);
        Assert.Equal(2, f.Count("====> ResourceManager GetAssetBundlePath: res_game/image/icon_head/h01"));
        Assert.Equal("solo/x.assetpak", rm.GetAssetBundlePath("solo/x")); // the full path itself is tried last
        Assert.Null(rm.GetAssetBundlePath("nowhere/at/all"));
        Assert.Equal(2, rm.matchAbPathMap.Count); // misses are not cached
    }

    /// <summary>
    /// A missing manifest throws, unlike a path that matches no bundle, which gives null once a
    /// manifest is loaded.
    /// </summary>
    [Fact]
    public void Without_a_manifest_a_bundle_path_cannot_be_found()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        Assert.Throws<InvalidOperationException>(() => rm.GetAssetBundlePath("ui/icon"));
    }

    [Fact]
    public void A_dependency_cycle_loads_each_bundle_once_dependencies_after_the_bundle()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        // Bundle b depends on an empty name and on a in another case. The empty name must be
        // skipped and A.assetpak recognised as the bundle already in hand, or the cycle would read
        // a again.
        f.Manifest(f.Packaged, ("a.assetpak", ["b.assetpak"]), ("b.assetpak", ["", "A.assetpak"]));
        f.Bundle(f.Packaged, "a.assetpak", ("a/one.txt", Text("1")));
        f.Bundle(f.Packaged, "b.assetpak", ("b/two.txt", Text("2")));
        ResourceManager.InitAssetManifest();

        var a = rm.LoadBundle("a.assetpak");
        Assert.NotNull(a);
        Assert.NotNull(rm.GetCurCacheBundle("b.assetpak"));
        Assert.Same(a, rm.LoadBundle("a.assetpak"));
        // Exactly two reads, a before b: a bundle has to be known to the manager before its
        // dependencies are followed, because that is what ends the cycle.
        var reads = f.Log.Where(l => l.StartsWith("====> ResourceManager LoadBundle fullPath: ")).ToList();
        Assert.Equal(new[] { f.Packaged + "a.assetpak", f.Packaged + "b.assetpak" }, reads.Select(l => l["====> ResourceManager LoadBundle fullPath: ".Length..]));
    }

    /// <summary>
    /// A request whose bundle is not cached starts the load and ends without calling back, so a
    /// caller has to ask again once the bundle is there. The second request finds it and answers.
    /// </summary>
    [Fact]
    public void LoadResourceAsync_starts_the_bundle_load_without_answering_and_answers_the_next_request()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("ui.assetpak", ["common.assetpak"]), ("common.assetpak", []));
        f.Bundle(f.Packaged, "ui.assetpak", ("ui/title.txt", Text("Welcome")));
        f.Bundle(f.Packaged, "common.assetpak", ("common/x.txt", Text("x")));
        ResourceManager.InitAssetManifest();
        var answers = new List<object?>();

        var first = ResourceManager.LoadResourceAsync("ui/title", answers.Add)!;
        // Waits for the dependency as well as the main routine, so that the checks below see a
        // finished load.
        f.StepUntil(() => rm.GetCurCacheBundle("common.assetpak") != null && rm.m_curLoadAsyncCoroutine["ui.assetpak"].IsDone);
        Assert.True(first.IsDone);
        Assert.Empty(answers);
        Assert.NotNull(rm.GetCurCacheBundle("ui.assetpak"));
        Assert.Empty(rm.m_curLoadAsyncBundle);

        var second = ResourceManager.LoadResourceAsync("ui/title", answers.Add)!;
        f.StepUntil(() => answers.Count == 1);
        Assert.Equal("Welcome", ((TextAsset)answers[0]!).Text);
        // Extra frames would bring out a late answer from the first request or a repeated one from
        // the second.
        f.Shell.Host.StepFrames(3);
        Assert.Single(answers);
    }

    /// <summary>
    /// Three failures at different stages: no manager, where even the returned routine is null; a
    /// path that no bundle matches; and a name missing from a loaded bundle. Callers learn of them
    /// from the log alone, since the callback stays silent.
    /// </summary>
    [Fact]
    public void Async_errors_are_reported_and_the_callback_never_runs()
    {
        using var f = new ResourceFixture();
        var answers = new List<object?>();
        Assert.Null(ResourceManager.LoadResourceAsync("ui/x", answers.Add));
        Assert.Contains("_instance = null", f.Log);
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("ui.assetpak", []));
        f.Bundle(f.Packaged, "ui.assetpak", ("ui/title.txt", Text("t")));
        ResourceManager.InitAssetManifest();
        ResourceManager.LoadResourceAsync("nowhere/x", answers.Add);
        f.Shell.Host.StepFrames(3);
        Assert.Contains("Path is Null! resPath:nowhere/x", f.Log);
        // Loading the bundle first lets the next request get as far as the asset; otherwise it
        // would merely start the bundle load.
        rm.LoadBundle("ui.assetpak");
        ResourceManager.LoadResourceAsync("ui/missing", answers.Add);
        f.StepUntil(() => f.Log.Contains("CorLoadAssetAsync load asset failed."));
        Assert.Empty(answers);
    }

    /// <summary>
    /// Routines are kept by bundle name, so a second call returns the running one and its trace
    /// appears once. A finished routine is still returned until Clear or a synchronous load removes
    /// the entry.
    /// </summary>
    [Fact]
    public void Two_StartAsyncLoad_calls_share_one_routine_and_a_synchronous_load_stops_it()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("ui.assetpak", []));
        f.Bundle(f.Packaged, "ui.assetpak", ("ui/title.txt", Text("t")));
        ResourceManager.InitAssetManifest();

        var one = rm.StartAsyncLoad("ui.assetpak");
        var two = rm.StartAsyncLoad("ui.assetpak");
        Assert.Same(one, two);
        Assert.Equal(1, f.Count("====> ResourceManager LoadBundleAsync bundlePath: ui.assetpak"));
        f.StepUntil(() => one.IsDone);
        Assert.Same(one, rm.StartAsyncLoad("ui.assetpak")); // the entry outlives the routine

        rm.Clear();
        var three = rm.StartAsyncLoad("ui.assetpak");
        Assert.NotSame(one, three);
        // No frame has been stepped since the routine started, so it can be done only because the
        // synchronous load stopped it.
        Assert.NotNull(rm.LoadBundle("ui.assetpak")); // before the routine's first step
        Assert.True(three.IsDone);
        Assert.False(rm.m_curLoadAsyncCoroutine.ContainsKey("ui.assetpak"));
    }

    [Fact]
    public void Clear_destroys_earlier_assets_and_re_reads_the_manifest_and_the_files()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("ui.assetpak", []));
        f.Bundle(f.Packaged, "ui.assetpak", ("ui/icon.png", Png(2, 2)));
        ResourceManager.InitAssetManifest();
        var before = (Texture2D)ResourceManager.LoadResource("ui/icon")!;
        // This miss must not be remembered, or the path would still fail after the update adds its
        // bundle.
        Assert.Null(rm.GetAssetBundlePath("hot/new"));

        // A hot update brings a new bundle and a changed picture.
        f.Manifest(f.Update, ("ui.assetpak", []), ("hot.assetpak", []));
        f.Bundle(f.Update, "ui.assetpak", ("ui/icon.png", Png(8, 8)));
        f.Bundle(f.Update, "hot.assetpak", ("hot/new.txt", Text("new")));
        // ClearCache also reads the manifest again, preferring the update directory; the loads
        // below find the new bundle without another InitAssetManifest. Assets handed out earlier
        // are destroyed, so their holders must load them afresh.
        ResourceManager.ClearCache();

        Assert.True(before.IsDestroyed);
        Assert.Empty(rm.m_cacheBundle);
        Assert.Empty(rm.matchAbPathMap);
        Assert.Equal(8, ((Texture2D)ResourceManager.LoadResource("ui/icon")!).Width);
        Assert.Equal("new", ((TextAsset)ResourceManager.LoadResource("hot/new")!).Text);
        Assert.Equal(1, f.Count("====> ResourceManager LoadBundle fullPath: " + f.Update + "ui.assetpak"));
    }

    /// <summary>
    /// ChangeMaterial adds .mat to the path before loading, so the log shows mats/stone.mat.
    /// Loading that full name afterwards returns the same cached object.
    /// </summary>
    [Fact]
    public void ChangeMaterial_loads_the_path_with_mat_from_its_bundle_and_gives_it_to_the_renderer()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Manifest(f.Packaged, ("mats.assetpak", []));
        f.Bundle(f.Packaged, "mats.assetpak", ("mats/stone.mat", Text("""{ "shader": "Lit/Stone", "floats": { "_Gloss": 0.5 } }""")));
        ResourceManager.InitAssetManifest();
        var obj = new SceneObject("Rock");
        var renderer = obj.AddComponent<MeshRenderer>();

        Assert.True(ResourceManager.ChangeMaterial(obj, "mats/stone"));
        Assert.Contains("====> ResourceManager LoadMaterialFromBundle: mats/stone.mat", f.Log);
        Assert.Equal("Lit/Stone", renderer.Material!.ShaderName);
        Assert.Same(ResourceManager.LoadMaterial("mats/stone.mat"), renderer.SharedMaterial);
        Assert.Same(renderer.SharedMaterial, renderer.Material); // assigned as the renderer's own: no second copy

        // A material that cannot be found and a destroyed object both give false instead of
        // throwing. DestroyImmediate is used so that the object is gone before the next call.
        Assert.False(ResourceManager.ChangeMaterial(obj, "mats/none"));
        EngineObject.DestroyImmediate(obj);
        Assert.False(ResourceManager.ChangeMaterial(obj, "mats/stone"));
    }

    /// <summary>
    /// Null and empty names take the same path. Debug is off here to show that the error is logged
    /// regardless, while the ordinary trace is not.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void LoadBundle_of_no_name_is_an_error_and_nothing(string? name)
    {
        using var f = new ResourceFixture(debug: false);
        var rm = f.AddManager();
        Assert.Null(rm.LoadBundle(name));
        Assert.Contains("====> ResourceManager LoadBundle bundlePath is null", f.Log);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("====> ResourceManager LoadBundle bundlePath: ")); // trace only in debug runs
    }

    /// <summary>
    /// Sprite rectangles come from import settings: a .import.json file beside the loose picture,
    /// or the settings stored with the bundle entry. A sprite name missing from the atlas gives
    /// null.
    /// </summary>
    [Fact]
    public void Atlas_sprites_come_from_the_packaged_atlas_or_the_atlas_bundle()
    {
        using var f = new ResourceFixture();
        var rm = f.AddManager();
        f.Resource("atlas/packed.png", Png(4, 4));
        f.Resource("atlas/packed.png.import.json", Text("""{ "sprites": [ { "name": "p1", "rect": [0, 0, 2, 2] } ] }"""));
        // The bundle is assembled by hand because the fixture's Bundle helper passes no import
        // settings to the importer.
        var w = new Engine.Assets.Bundles.BundleWriter();
        var a = Engine.Assets.Bundles.ContentImporter.Import("assets/icons/set.png", Png(4, 4),
            Engine.Assets.Bundles.CanonicalJson.ParseObject(Text("""{ "sprites": [ { "name": "b1", "rect": [2, 2, 2, 2] } ] }"""), "s"));
        w.Add(a.Name, a.Kind, a.Data, a.Import);
        WriteFile(f.Packaged + "icons.assetpak", w.ToArray());
        f.Manifest(f.Packaged, ("icons.assetpak", []));
        ResourceManager.InitAssetManifest();

        Assert.Equal(2, ResourceManager.LoadSpriteAtlas("atlas/packed", "p1")!.Rect.Width);
        Assert.Equal(new Engine.Ui.Rect(2, 2, 2, 2), ResourceManager.LoadSpriteAtlas("icons/set", "b1")!.Rect);
        Assert.Null(ResourceManager.LoadSpriteAtlas("icons/set", "nope"));
    }

    /// <summary>
    /// The two ways of loading treat a broken manifest differently: InitAsync keeps the one already
    /// loaded, while InitAssetManifest sets it to null.
    /// </summary>
    [Fact]
    public void InitAsync_loads_the_manifest_off_the_main_thread_and_a_broken_manifest_leaves_it_absent()
    {
        using var f = new ResourceFixture();
        f.AddManager();
        f.Manifest(f.Packaged, ("ui.assetpak", []));
        var done = false;
        IEnumeratorRunner.Run(f, ResourceManager.InitAsync(), () => done = true);
        f.StepUntil(() => done);
        Assert.Equal(new[] { "ui.assetpak" }, ResourceManager.GetAssetManifest()!.GetAllAssetBundles());
        Assert.Empty(Engine.Assets.Bundles.AssetBundle.GetAllLoadedAssetBundles()); // the manifest bundle was unloaded

        // The broken file goes into the update directory, where it hides the good packaged
        // manifest; loading does not fall back to that one.
        WriteFile(f.Update + AppConst.ManifestName, Text("garbage, not a bundle"));
        done = false;
        IEnumeratorRunner.Run(f, ResourceManager.InitAsync(), () => done = true);
        f.StepUntil(() => done);
        Assert.NotNull(ResourceManager.manifest); // kept as it was
        ResourceManager.InitAssetManifest();
        Assert.Null(ResourceManager.manifest);
        Assert.Contains(f.Log, l => l.Contains(f.Update + AppConst.ManifestName) && l.Contains("asset bundle"));
    }

    /// <summary>
    /// The manager must stand before Main in the component list, so the order is checked as well as
    /// its presence. Here the boot loads the manifest itself, so the test only steps frames until
    /// it appears.
    /// </summary>
    [Fact]
    public void The_launch_scene_carries_the_manager_and_the_boot_loads_the_packaged_manifest()
    {
        using var f = new ResourceFixture();
        f.Manifest(f.Packaged, ("ui.assetpak", []));
        ShellBoot.Start(f.Shell.World);
        var corvane = SceneObject.Find("Corvane")!;
        var components = corvane.Components.Select(c => c.GetType().Name).ToList();
        Assert.True(components.IndexOf("ResourceManager") >= 0 && components.IndexOf("ResourceManager") < components.IndexOf("Main"));
        Assert.Same(corvane.GetComponent<ResourceManager>(), ResourceManager._instance);
        f.StepUntil(() => ResourceManager.manifest != null);
        Assert.Contains("====> ResourceManager InitAsync", f.Log);
    }
}

/// <summary>Runs a routine body on the engine and flags its end.</summary>
static class IEnumeratorRunner
{
    public static void Run(ResourceFixture f, System.Collections.IEnumerator body, Action ended) =>
        World.Current.Routines.Start(null, Wrap(body, ended));

    /// <summary>
    /// The engine runs a yielded enumerator to its end before it resumes the outer one, so ended is
    /// called after the last step of body. That gives a test a flag to wait on with StepUntil.
    /// </summary>
    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator body, Action ended)
    {
        yield return body;
        ended();
    }
}
