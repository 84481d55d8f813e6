/*
 * Tests loading loose files below a Resources folder by path, without a bundle. The constructor
 * points the application at the temp folder, so files written under Resources there become
 * loadable. The tests cover sharing of loaded objects, asynchronous loads and the release of
 * objects nobody holds.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Runtime;
using Corvane.Engine.Tests.Assets;

namespace Corvane.Engine.Tests.Bundles;

public sealed class PackagedResourcesTests : BundleTestBase
{
    /// <summary>
    /// The base constructor has already run, so the temp folder exists.
    /// </summary>
    public PackagedResourcesTests() => Application.Configure(Dir);

    public override void Dispose()
    {
        // The base unloads resources and removes the folder while the application is still
        // configured; only then is the configuration reset.
        base.Dispose();
        Application.Reset();
    }

    [Fact]
    public void Resources_load_by_path_without_extension_in_any_case_and_are_shared()
    {
        WriteFile("Resources/UI/Icon.png", TestPictures.SolidPng(4, 2, (9, 9, 9, 255)));
        WriteFile("Resources/UI/Icon.png.import.json", """{ "sprites": [ { "name": "half", "rect": [0, 0, 2, 2] } ] }""");
        WriteFile("Resources/data/config.json", """{ "a": 1 }""");
        // The texture path is relative to the material's own folder, so it leads from mat to
        // UI/Icon.png and must end at the same texture.
        WriteFile("Resources/mat/gold.mat", """{ "shader": "Lit", "textures": { "_MainTex": "../UI/Icon.png" } }""");

        var tex = PackagedResources.Load<Texture2D>("ui/icon")!;
        Assert.Equal(4, tex.Width);
        Assert.Same(tex, PackagedResources.Load("UI/Icon"));
        Assert.Same(tex, PackagedResources.Load<Sprite>("ui/icon")!.Texture);
        // The import settings cut a 2 by 2 sprite from the 4 by 2 picture, so one file answers as
        // texture, sprite and atlas depending on the type asked for.
        Assert.Equal(new Corvane.Engine.Ui.Rect(0, 0, 2, 2), PackagedResources.Load<SpriteAtlas>("ui/icon")!.GetSprite("half")!.Rect);
        Assert.Equal("""{ "a": 1 }""", PackagedResources.Load<TextAsset>("data/config")!.Text);
        Assert.Same(tex, PackagedResources.Load<Material>("mat/gold")!.MainTexture);
        Assert.Null(PackagedResources.Load<Texture2D>("data/config"));
        Assert.Null(PackagedResources.Load("ui/none"));
        // The path would lead back to an existing file, but a path that climbs with ".." finds
        // nothing.
        Assert.Null(PackagedResources.Load("../Resources/ui/icon"));
    }

    [Fact]
    public void Async_loads_complete_on_a_later_frame_and_a_broken_file_is_null_with_an_error()
    {
        WriteFile("Resources/a/pic.png", TestPictures.SolidPng(3, 3, (9, 9, 9, 255)));
        WriteFile("Resources/a/broken.png", "no");
        var ok = PackagedResources.LoadAsync<Texture2D>("a/pic");
        var bad = PackagedResources.LoadAsync<Texture2D>("a/broken");
        var none = PackagedResources.LoadAsync<Texture2D>("a/none");
        // No frame has been stepped yet, so even the missing file must not be reported as done.
        Assert.False(ok.IsDone || bad.IsDone || none.IsDone);
        StepUntil(() => ok.IsDone && bad.IsDone && none.IsDone);
        Assert.Equal(3, ((Texture2D)ok.asset!).Width);
        Assert.Same(ok.asset, PackagedResources.Load<Texture2D>("a/pic"));
        Assert.Null(bad.asset);
        Assert.Null(none.asset);
        Assert.Contains(Errors, e => e.Contains("a/broken"));
    }

    [Fact]
    public void Unused_resources_are_let_go_while_ones_in_use_stay_shared()
    {
        WriteFile("Resources/a/kept.png", TestPictures.SolidPng(2, 2, (9, 9, 9, 255)));
        WriteFile("Resources/a/dropped.txt", "x");
        var kept = PackagedResources.Load<Texture2D>("a/kept")!;
        var droppedId = LoadAndForget();
        Assert.True(PackagedResources.UnloadUnusedAssets().IsDone);
        // Using kept after the unload also keeps it reachable during the unload, which is what
        // marks it as in use.
        Assert.Same(kept, PackagedResources.Load<Texture2D>("a/kept"));
        // A new instance id shows that the text was loaded afresh and did not come from the cache.
        Assert.NotEqual(droppedId, PackagedResources.Load<TextAsset>("a/dropped")!.InstanceId);
    }

    /// <summary>
    /// Runs in a frame of its own and returns only the number, so no reference to the asset lingers
    /// in the caller. Inlined, the asset could still look in use when unused ones are unloaded.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int LoadAndForget() => PackagedResources.Load<TextAsset>("a/dropped")!.InstanceId;
}
