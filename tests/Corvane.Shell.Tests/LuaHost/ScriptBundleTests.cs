/*
 * Checks how the host finds Lua scripts in asset bundles: which bundle answers for a name, what a
 * failed load leaves behind, and how loose files rank against a protected bundle. Each test wakes
 * a host on files laid out in the data folders, lets InitStart register the first bundle, then
 * runs scripts by name and reads their globals back from the host's state. A script's global or
 * return value names the place it came from, so the value alone shows which copy was loaded.
 */
using System.Text;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Runtime;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class ScriptBundleTests
{
    /// <summary>
    /// Stores each script as assets/lua/NAME.lua.bytes with the whole entry name in lower case, so
    /// "Main" becomes assets/lua/main.lua.bytes while callers go on asking for "Main". An existing
    /// bundle at the path is overwritten.
    /// </summary>
    static void WriteBundle(string path, params (string Script, string Code)[] scripts)
    {
        var w = new BundleWriter();
        foreach (var (script, code) in scripts) w.Add(("assets/lua/" + script + ".lua.bytes").ToLowerInvariant(), AssetKind.Text, Encoding.UTF8.GetBytes(code));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, w.ToArray());
    }

    [Fact]
    public void Bundle_mode_reads_scripts_from_bundles_only_and_the_first_registered_wins()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        WriteBundle(Util.DataPath + "Lua/lua.assetpak", ("Main", "from = 'first'"), ("a/b", "return 'ab'"));
        // Main is repeated with another value to show which bundle wins, and extra exists only
        // here, so finding it proves that this bundle is searched too.
        WriteBundle(Util.DataPath + "lua_more.assetpak", ("Main", "from = 'second'"), ("extra", "return 'extra'"));
        var host = f.WakeNewHost("Bundled");
        host.InitStart();
        Assert.False(host.isEncryptLua);
        Assert.DoesNotContain(host.Loader!.SearchPaths, p => p.StartsWith(AppConst.FrameworkRoot));
        Util.AddLuaBundle("lua_more.assetpak");
        Util.AddLuaBundle("lua_more.assetpak"); // again: no effect
        Assert.Equal(2, host.Loader.Bundles.Count);
        host.DoFile("Main.lua");
        var lua = host.State!;
        Assert.Equal("first", lua.GetPath("from"));
        // The dot in the module name stands for the slash in the entry name a/b.
        Assert.Equal("ab", lua.DoString("return require('a.b')")[0]);
        Assert.Equal("extra", lua.DoString("return require('extra')")[0]);
        Assert.Contains("AddBundle fullPath=" + Util.DataPath + "Lua/lua.assetpak", f.Shell.Log);

        // The list is copied before Close, so the check below still has the bundles whatever Close
        // does to the loader's own collection.
        var bundles = host.Loader.Bundles.ToList();
        host.Close();
        Assert.All(bundles, b => Assert.True(b.IsDestroyed));
    }

    [Fact]
    public void A_bundle_that_cannot_be_loaded_is_logged_and_not_recorded()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        var host = f.WakeNewHost("Bundled");
        host.InitStart();
        Assert.Contains("AddBundle not exists. fullPath=" + Util.DataPath + "Lua/lua.assetpak", f.Shell.Log);
        // The file appears only after InitStart has failed on it. Adding the same path again can
        // work only if the failure was not recorded as a registered bundle.
        WriteBundle(Util.DataPath + "Lua/lua.assetpak", ("Main", "ok = true"));
        host.AddLoadBundle("Lua/lua.assetpak"); // a failed attempt left nothing behind
        host.DoFile("Main");
        Assert.Equal(true, host.State!.GetPath("ok"));
    }

    [Fact]
    public void With_the_protected_bundle_a_loose_file_wins_over_the_bundled_one()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        WriteBundle(Application.DataPath + "/EncryptLua/lua.assetpak", ("Main", "from = 'bundle'"), ("only", "return 'bundled only'"));
        f.Script("Main", "from = 'loose'");
        var host = f.WakeNewHost("Protected");
        host.InitStart();
        Assert.True(host.isEncryptLua);
        host.DoFile("Main");
        Assert.Equal("loose", host.State!.GetPath("from"));
        Assert.Equal("bundled only", host.State.DoString("return require('only')")[0]);
        var e = Assert.Throws<LuaException>(() => host.DoFile("none"));
        Assert.EndsWith("\n\tno file 'none.lua' in lua.assetpak", e.LuaMessage);
    }
}
