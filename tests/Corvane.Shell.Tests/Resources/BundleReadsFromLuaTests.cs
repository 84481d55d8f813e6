/*
 * Loads text assets through Lua from a bundle with one damaged entry, once as a small file and
 * once grown past the whole-read limit. The test writes the bundle and its manifest, initialises
 * the manager, runs a script and compares the Lua globals. The manager and the loaded bundles are
 * static, so they are cleared before and after.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Shell.Tests.LuaHost;
using static Corvane.Shell.Tests.Resources.ResourceFixture;

namespace Corvane.Shell.Tests.Resources;

/// <summary>What scripts get from a bundle read whole at opening and from one kept open: both ends, and a damaged asset refused.</summary>
public sealed class BundleReadsFromLuaTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scripts_read_the_first_and_last_assets_and_get_nil_for_a_damaged_one(bool large)
    {
        AssetBundle.UnloadAllAssetBundles(true);
        ResourceManager._instance = null;
        using var lua = new HostFixture();
        new SceneObject("Corvane").AddComponent<ResourceManager>();
        var w = new BundleWriter();
        w.Add("assets/ui/aaa_first.txt", AssetKind.Text, Text("first words"));
        // Long enough for the folded checksum, where the short ones beside it take the library's.
        w.Add("assets/ui/mmm_damaged.txt", AssetKind.Text, Text(string.Concat(Enumerable.Repeat("never seen ", 40))));
        // The padding alone is as long as the limit, so the file exceeds it, and the last asset
        // sits behind it, far from the table.
        if (large) w.Add("assets/ui/padding.bytes", AssetKind.Text, new byte[BundleReader.WholeReadLimit]);
        w.Add("assets/ui/zzz_last.txt", AssetKind.Text, Text("last words"));
        var bytes = w.ToArray();
        // The bit is flipped after ToArray, so the stored checksum still describes the undamaged
        // bytes.
        bytes[BundleReader.Parse(bytes).Find("assets/ui/mmm_damaged.txt")!.Offset] ^= 0x20;
        WriteFile(Util.DataPath + "ui.assetpak", bytes);
        var manifest = new BundleWriter();
        manifest.Add("assetbundlemanifest", AssetKind.Manifest, new AssetBundleManifest([new("ui.assetpak", [])]).ToJson());
        WriteFile(Util.DataPath + AppConst.ManifestName, manifest.ToArray());
        ResourceManager.InitAssetManifest();

        // The script's results are globals, not locals, so that Eval can read them afterwards.
        lua.Run("""
            local rm = Corvane.ResourceManager
            first, last = tostring(rm.LoadResource("ui/aaa_first")), tostring(rm.LoadResource("ui/zzz_last"))
            damaged = rm.LoadResource("ui/mmm_damaged")
            """);

        Assert.Equal(("first words", "last words", true), ((string)lua.Eval("first")!, (string)lua.Eval("last")!, (bool)lua.Eval("damaged == nil")!));
        Assert.Contains(lua.Shell.Log, l => l.Contains("'assets/ui/mmm_damaged.txt' is damaged (checksum mismatch)"));
        AssetBundle.UnloadAllAssetBundles(true);
        ResourceManager._instance = null;
        ResourceManager.manifest = null;
    }
}
