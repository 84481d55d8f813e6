using System.Text;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class ScriptBundleLookupTests
{
    static string WriteBundle(string path, params (string Asset, string Code)[] assets)
    {
        var w = new BundleWriter();
        foreach (var (asset, code) in assets) w.Add(asset.ToLowerInvariant(), AssetKind.Text, Encoding.UTF8.GetBytes(code));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, w.ToArray());
        return path;
    }

    [Theory]
    [InlineData("Main", "main")]
    [InlineData("Main.lua", "main")]
    [InlineData("a/b", "a/b")]
    [InlineData("a/b.lua", "a/b")]
    [InlineData("Main.lua.bytes", null)]
    [InlineData("a.b", null)] // dots are turned into folders by require, not by the loader
    public void A_script_name_is_read_as_its_lua_bytes_asset(string name, string? expected)
    {
        using var shell = new ShellFixture();
        var path = WriteBundle(Path.Combine(shell.Root, "lua.assetpak"),
            ("Assets/Lua/Main.lua.bytes", "return 'main'"), ("Assets/Lua/a/b.lua.bytes", "return 'a/b'"), ("Assets/Lua/Main.lua", "return 'bare'"));
        using var loader = new LuaLoader { beZip = true };
        loader.AddSearchBundle(AssetBundle.LoadFromFile(path)!);
        var bytes = loader.ReadZipFile(name);
        Assert.Equal(expected == null ? null : "return '" + expected + "'", bytes == null ? null : Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Require_of_a_dotted_module_reads_its_folder_asset_and_the_update_directory_copy_wins()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        WriteBundle(Util.DataPath + LuaManager.LuaBundle, ("Assets/Lua/Main.lua.bytes", "from = 'packaged'"), ("Assets/Lua/ui/login.lua.bytes", "return 'packaged login'"));
        var downloaded = WriteBundle(Util.OutDataPath + LuaManager.LuaBundle, ("Assets/Lua/Main.lua.bytes", "from = 'downloaded'"), ("Assets/Lua/ui/login.lua.bytes", "return 'downloaded login'"));
        var host = f.WakeNewHost("Bundled");
        host.InitStart();

        Assert.Contains("AddBundle fullPath=" + downloaded, f.Shell.Log);
        Assert.Equal(downloaded, Assert.Single(host.Loader!.Bundles).FilePath);
        host.DoFile("Main");
        Assert.Equal("downloaded", host.State!.GetPath("from"));
        Assert.Equal("downloaded login", host.State.DoString("return require('ui.login')")[0]);
    }

    [Fact]
    public void The_protected_bundle_logs_its_path_and_a_missing_one_is_passed_over_silently()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        var host = f.WakeNewHost("Protected");
        host.InitStart();
        Assert.True(host.isEncryptLua);
        Assert.Contains("AddEncryptLuaBundle fullPath:" + Application.DataPath + LuaManager.EncryptLuaBundle, f.Shell.Log);
        Assert.Empty(host.Loader!.Bundles);
        Assert.DoesNotContain(f.Shell.Log, l => l.Contains("AddBundle not exists"));

        // Nothing was recorded, so the same name registers once the file is there.
        WriteBundle(Application.DataPath + LuaManager.EncryptLuaBundle, ("Assets/Lua/late.lua.bytes", "return 'late'"));
        host.Loader.AddEncryptLuaBundle(LuaManager.EncryptLuaBundle);
        host.Loader.AddEncryptLuaBundle(LuaManager.EncryptLuaBundle);
        Assert.Single(host.Loader.Bundles);
        Assert.Equal("late", host.State!.DoString("return require('late')")[0]);
    }
}
