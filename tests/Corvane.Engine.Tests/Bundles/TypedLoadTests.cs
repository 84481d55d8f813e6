/*
 * Packs four assets that shorten to "coin" into one bundle and checks how the requested type
 * settles which one is loaded. Coins() writes and opens the bundle anew for each call; a typed
 * load picks by kind, while an untyped one depends on the order of the entries.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Tests.Assets;

namespace Corvane.Engine.Tests.Bundles;

/// <summary>Several assets of one bundle sharing a name: which one a load by short name gives.</summary>
public sealed class TypedLoadTests : BundleTestBase
{
    AssetBundle Coins() => AssetBundle.LoadFromFile(WriteBundle("coins.assetpak", w =>
    {
        // Order matters: the material is added first, and the untyped test expects a Material for
        // that reason.
        foreach (var a in new[]
        {
            ContentImporter.Import("assets/res/coin.mat", Utf8("""{ "shader": "Unlit/Color" }""")),
            ContentImporter.Import("assets/res/coin.png", TestPictures.SolidPng(2, 2, (1, 2, 3, 255))),
            ContentImporter.Import("assets/res/coin.scene.json", Utf8("""{ "name": "coin", "objects": [] }""")),
            ContentImporter.Import("assets/res/coin.txt", Utf8("coin notes")),
        })
            w.Add(a.Name, a.Kind, a.Data, a.Import);
    }))!;

    [Theory]
    [InlineData(typeof(SceneTemplate), "coin")]
    [InlineData(typeof(Material), "coin")]
    [InlineData(typeof(Texture2D), "coin")]
    [InlineData(typeof(TextAsset), "coin")] // the text file, not the material read as text
    public void A_typed_load_by_short_name_gives_the_asset_of_that_kind(Type type, string name)
    {
        var asset = Coins().LoadAsset(name, type);
        Assert.IsType(type, asset);
        if (asset is TextAsset text) Assert.Equal("coin notes", text.Text);
    }

    [Fact]
    public void An_untyped_load_keeps_the_first_asset_of_that_name_and_a_template_still_reads_as_text_by_full_name()
    {
        var bundle = Coins();
        Assert.IsType<Material>(bundle.LoadAsset("coin"));
        // The full name leaves one candidate, so the scene file can be read as plain text; by
        // short name the same type gives coin.txt.
        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("assets/res/coin.scene.json", typeof(TextAsset)));
        Assert.Contains("\"objects\"", text.Text);
        // No coin is an audio clip, and the load gives null instead of an asset of another kind.
        Assert.Null(bundle.LoadAsset("coin", typeof(AudioClip)));
    }
}
