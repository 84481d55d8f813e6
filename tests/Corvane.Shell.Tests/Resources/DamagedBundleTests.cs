/*
 * Puts a damaged bundle in the update directory over a good packaged one and checks that loads
 * from it fail without stopping the manager. Both synchronous and asynchronous loads are tried,
 * then another bundle, and finally the same asset once the damaged file is gone.
 */
using Corvane.Engine.Assets;
using static Corvane.Shell.Tests.Resources.ResourceFixture;

namespace Corvane.Shell.Tests.Resources;

public sealed class DamagedBundleTests
{
    /// <summary>
    /// Each entry turns the bytes of a good bundle into a damaged version; the flip works on a
    /// clone, leaving its input unchanged.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "foreign", _ => Png(2, 2) },
        { "truncated table", b => b[..40] },
        { "truncated data", b => b[..^30] },
        { "flipped data byte", b => { var c = (byte[])b.Clone(); c[^3] ^= 0x5A; return c; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_bundle_in_the_update_directory_fails_its_loads_with_a_log_line_and_the_manager_goes_on(string what, Func<byte[], byte[]> damage)
    {
        using var f = new ResourceFixture(debug: false);
        f.AddManager();
        f.Manifest(f.Packaged, ("ui.assetpak", []), ("text.assetpak", []));
        f.Bundle(f.Packaged, "text.assetpak", ("text/ok.txt", Text("still fine")));
        var good = File.ReadAllBytes(f.Bundle(f.Packaged, "ui.assetpak", ("ui/title.txt", Text("Welcome to the game"))));
        var bad = WriteFile(f.Update + "ui.assetpak", damage(good));
        ResourceManager.InitAssetManifest();
        var answers = new List<object?>();

        // The first asynchronous request may only start the bundle load, so a second follows once
        // that has had time to end. Neither may call back.
        Assert.Null(ResourceManager.LoadResource("ui/title"));
        // Headless frames wait for the file work begun before them, so a few frames see each request through.
        ResourceManager.LoadResourceAsync("ui/title", answers.Add);
        f.Shell.Host.StepFrames(5);
        ResourceManager.LoadResourceAsync("ui/title", answers.Add);
        f.Shell.Host.StepFrames(5);

        Assert.Empty(answers);
        Assert.Contains(f.Log, l => l.Contains(bad) && l.Contains("asset bundle"));
        Assert.Equal("still fine", ((TextAsset)ResourceManager.LoadResource("text/ok")!).Text);

        // The packaged copy takes over once the damaged download is gone.
        File.Delete(bad);
        // Clearing the cache makes the manager look for the file afresh.
        ResourceManager.ClearCache();
        Assert.Equal("Welcome to the game", ((TextAsset)ResourceManager.LoadResource("ui/title")!).Text);
    }
}
