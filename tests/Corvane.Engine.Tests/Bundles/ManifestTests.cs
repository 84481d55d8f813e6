/*
 * Checks the manifest that records which bundles depend on which. One small graph with a cycle
 * serves for listing, for walking dependencies and for a round trip through a real bundle.
 * Generated or broken JSON covers very long chains and entries that must be rejected.
 */
using Corvane.Engine.Assets.Bundles;

namespace Corvane.Engine.Tests.Bundles;

public sealed class ManifestTests : BundleTestBase
{
    /// <summary>
    /// Order matters here: the tests expect bundles and dependencies back in just this order.
    /// </summary>
    static AssetBundleManifest Sample() => new(new KeyValuePair<string, string[]>[]
    {
        new("ui.assetpak", new[] { "common.assetpak", "art.assetpak" }),
        new("art.assetpak", new[] { "common.assetpak" }),
        new("common.assetpak", new[] { "ui.assetpak" }), // a cycle back
        new("solo.assetpak", Array.Empty<string>()),
    });

    [Fact]
    public void Lists_bundles_and_direct_dependencies_in_order()
    {
        var m = Sample();
        Assert.Equal(new[] { "ui.assetpak", "art.assetpak", "common.assetpak", "solo.assetpak" }, m.GetAllAssetBundles());
        Assert.Equal(new[] { "common.assetpak", "art.assetpak" }, m.GetDirectDependencies("ui.assetpak"));
        // An unknown bundle has an empty list and does not throw.
        Assert.Empty(m.GetDirectDependencies("unknown.assetpak"));
    }

    /// <summary>
    /// For art: common comes first, then common's own dependency ui; ui leads only to common,
    /// already listed, and to art, the start, so the walk ends. The bundle asked for is left out of
    /// its own list.
    /// </summary>
    [Theory]
    [InlineData("ui.assetpak", "common.assetpak,art.assetpak")]
    [InlineData("art.assetpak", "common.assetpak,ui.assetpak")]
    [InlineData("solo.assetpak", "")]
    public void All_dependencies_are_depth_first_each_once_and_end_at_cycles(string bundle, string expected)
    {
        Assert.Equal(expected, string.Join(",", Sample().GetAllDependencies(bundle)));
    }

    // A chain as long as a few megabytes of manifest can make it ends the walk, not the process (it overflowed the stack).
    [Fact]
    public void A_chain_of_dependencies_as_long_as_the_file_allows_is_walked_to_its_end()
    {
        const int length = 200_000;
        var json = new System.Text.StringBuilder("""{ "bundles": [""");
        // Entry i depends on i + 1, so the last one names b200000, which has no entry of its own.
        // It is still listed, which makes the result b1 to b200000, exactly 200,000 names.
        for (int i = 0; i < length; i++) json.Append(i == 0 ? "" : ",").Append($$"""{ "name": "b{{i}}", "dependencies": ["b{{i + 1}}"] }""");
        json.Append("] }");
        var chain = AssetBundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json.ToString())).GetAllDependencies("b0");
        Assert.Equal(length, chain.Length);
        Assert.Equal(("b1", "b200000"), (chain[0], chain[^1]));
    }

    [Fact]
    public void The_manifest_bundle_holds_it_as_its_one_asset()
    {
        // The name is stored in lower case because the writer refuses capitals; the lookup by
        // AssetName ignores case.
        var path = WriteBundle("Manifest.assetpak", w => w.Add("assetbundlemanifest", AssetKind.Manifest, Sample().ToJson()));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var m = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(Sample().GetAllAssetBundles(), m.GetAllAssetBundles());
        Assert.Equal(Sample().ToJson(), m.ToJson());
        bundle.Unload(false);
        Assert.False(m.IsDestroyed);
    }

    /// <summary>
    /// In turn: a bundle listed twice, no "bundles" list, and an entry without a name.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "a.assetpak" }, { "name": "a.assetpak" } ] }""")]
    [InlineData("""{ "list": [] }""")]
    [InlineData("""{ "bundles": [ { "dependencies": [] } ] }""")]
    public void A_bad_manifest_asset_is_a_failed_load(string json)
    {
        var path = WriteBundle("Manifest.assetpak", w => w.Add("assetbundlemanifest", AssetKind.Manifest, Utf8(json)));
        // The bundle itself opens, since its checksums are right; the failure comes only when the
        // asset is turned into a manifest.
        Assert.Null(AssetBundle.LoadFromFile(path)!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName));
        Assert.NotEmpty(Errors);
    }
}
