using System.Text;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class ScriptBundleSigningTests
{
    static readonly (string priv, string pub) GameKey = BundleSignature.CreateKeyPair();
    static readonly (string priv, string pub) OtherKey = BundleSignature.CreateKeyPair();

    static byte[] ScriptBundle(params (string Script, string Code)[] scripts)
    {
        var w = new BundleWriter();
        foreach (var (script, code) in scripts) w.Add(("assets/lua/" + script + ".lua.bytes").ToLowerInvariant(), AssetKind.Text, Encoding.UTF8.GetBytes(code));
        return w.ToArray();
    }

    static string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static void WriteKey(string path, string pem)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, pem);
    }

    static LuaManager Boot(HostFixture f)
    {
        var host = f.WakeNewHost("Signed");
        host.InitStart();
        return host;
    }

    public enum Bundle { Signed, SignedByOther, Unsigned, Tampered }
    public enum Key { InGame, None, OnlyInUpdateDir, OnlyInStagingDir, OtherInGameAndOursInUpdateDir }

    static byte[] Make(Bundle kind)
    {
        var plain = ScriptBundle(("Main", "from = 'v1'"));
        return kind switch
        {
            Bundle.Signed => BundleSignature.Sign(plain, GameKey.priv),
            Bundle.SignedByOther => BundleSignature.Sign(plain, OtherKey.priv),
            Bundle.Unsigned => plain,
            _ => TamperScript(BundleSignature.Sign(plain, GameKey.priv)),
        };
    }

    // Rewrites the script inside a signed bundle as a download could be rewritten on its way: same length, checksums fixed up.
    static byte[] TamperScript(byte[] signed)
    {
        var plainTampered = ScriptBundle(("Main", "from = 'v9'"));
        Assert.Equal(BundleReader.Parse(signed).BodyLength, plainTampered.Length);
        var copy = (byte[])signed.Clone();
        plainTampered.CopyTo(copy, 0);
        Assert.True(BundleSignature.HasSignature(copy));
        return copy;
    }

    [Theory]
    [InlineData(Bundle.Signed, Key.InGame, true)]
    [InlineData(Bundle.Tampered, Key.InGame, false)]
    [InlineData(Bundle.Unsigned, Key.InGame, false)]
    [InlineData(Bundle.SignedByOther, Key.InGame, false)]
    [InlineData(Bundle.Unsigned, Key.None, true)]
    [InlineData(Bundle.Tampered, Key.None, true)]
    [InlineData(Bundle.Unsigned, Key.OnlyInUpdateDir, true)]
    [InlineData(Bundle.Unsigned, Key.OnlyInStagingDir, true)]
    [InlineData(Bundle.SignedByOther, Key.OtherInGameAndOursInUpdateDir, true)]
    [InlineData(Bundle.Signed, Key.OtherInGameAndOursInUpdateDir, false)]
    public void A_downloaded_script_bundle_is_registered_only_when_the_game_key_confirms_it(Bundle bundle, Key key, bool accepted)
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        var full = Write(Util.OutDataPath + LuaManager.LuaBundle, Make(bundle));
        var gameKey = Application.DataPath + "/lua-sign.pub.pem";
        switch (key)
        {
            case Key.InGame: WriteKey(gameKey, GameKey.pub); break;
            case Key.OnlyInUpdateDir: WriteKey(Util.OutDataPath + "lua-sign.pub.pem", GameKey.pub); break;
            case Key.OnlyInStagingDir: WriteKey(Util.OutTempDataPath + "lua-sign.pub.pem", GameKey.pub); break;
            case Key.OtherInGameAndOursInUpdateDir:
                WriteKey(gameKey, OtherKey.pub);
                WriteKey(Util.OutDataPath + "lua-sign.pub.pem", GameKey.pub);
                WriteKey(Util.OutDataPath + "Lua/lua-sign.pub.pem", GameKey.pub);
                break;
        }

        var host = Boot(f);

        Assert.Contains("AddBundle fullPath=" + full, f.Shell.Log);
        if (accepted)
        {
            host.DoFile("Main");
            Assert.StartsWith("v", (string)host.State!.GetPath("from")!);
            Assert.Single(host.Loader!.Bundles);
            Assert.DoesNotContain(f.Shell.Log, l => l.StartsWith("Lua bundle signature"));
        }
        else
        {
            Assert.Contains("Lua bundle signature check failed: " + full, f.Shell.Log);
            Assert.Empty(host.Loader!.Bundles);
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles().Where(b => b.FilePath == full));
            var e = Assert.Throws<LuaException>(() => host.DoFile("Main"));
            Assert.StartsWith("cannot open Main", e.LuaMessage);
        }
    }

    [Fact]
    public void A_signed_bundle_older_than_the_newest_accepted_is_refused_naming_both_versions()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        WriteKey(LuaBundleSigning.PublicKeyPath, GameKey.pub);
        var update = Util.OutDataPath + LuaManager.LuaBundle;
        string Run(long version)
        {
            Write(update, BundleSignature.Sign(ScriptBundle(("Main", $"from = 'v{version}'")), GameKey.priv, version));
            var host = Boot(f);
            try
            {
                host.DoFile("Main");
                return (string)host.State!.GetPath("from")!;
            }
            catch (LuaException e) when (e.LuaMessage.StartsWith("cannot open Main")) { return "refused"; }
            finally { host.Close(); }
        }

        Assert.Equal("v5", Run(5));
        Assert.Equal(5, LuaBundleVersions.HighestAccepted);
        Assert.Equal("v5", Run(5)); // the same version again is fine
        Assert.Equal("v7", Run(7));
        Assert.Equal("refused", Run(6)); // an older release put back
        Assert.Contains($"Lua bundle version 6 is older than version 7 accepted before, refused: {update}", f.Shell.Log);
        Assert.Equal(7, LuaBundleVersions.HighestAccepted);

        // Without an update the game's own bundle runs, whatever its version: downloads cannot replace it.
        File.Delete(update);
        Write(Application.StreamingAssetsPath + "/" + LuaManager.LuaBundle, BundleSignature.Sign(ScriptBundle(("Main", "from = 'packaged'")), GameKey.priv, 1));
        var packaged = Boot(f);
        packaged.DoFile("Main");
        Assert.Equal("packaged", packaged.State!.GetPath("from"));
        packaged.Close();
    }

    [Fact]
    public void A_tampered_script_bundle_runs_when_no_key_is_configured()
    {
        // The check is the only thing that tells: without it, the altered text is what runs.
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        Write(Util.OutDataPath + LuaManager.LuaBundle, Make(Bundle.Tampered));
        var host = Boot(f);
        host.DoFile("Main");
        Assert.Equal("v9", host.State!.GetPath("from"));
    }

    [Fact]
    public void Bundles_the_scripts_add_are_checked_and_a_refused_one_can_be_fixed_and_added_again()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        WriteKey(LuaBundleSigning.PublicKeyPath, GameKey.pub);
        Write(Util.DataPath + LuaManager.LuaBundle, BundleSignature.Sign(ScriptBundle(("Main", "ok = true")), GameKey.priv));
        var extra = Write(Util.OutDataPath + "lua_more.assetpak", ScriptBundle(("more", "return 'more'")));
        var host = Boot(f);

        Util.AddLuaBundle("lua_more.assetpak");
        Assert.Contains(LuaBundleSigning.RefusedMessage + extra, f.Shell.Log);
        Assert.Single(host.Loader!.Bundles);
        var e = Assert.Throws<LuaException>(() => host.State!.DoString("return require('more')"));
        Assert.Contains("no file 'more.lua' in lua.assetpak", e.LuaMessage);

        Write(extra, BundleSignature.Sign(ScriptBundle(("more", "return 'more'")), GameKey.priv));
        Util.AddLuaBundle("lua_more.assetpak"); // the refusal recorded nothing
        Assert.Equal("more", host.State!.DoString("return require('more')")[0]);
        Assert.Equal(2, host.Loader.Bundles.Count);
    }

    [Fact]
    public void A_refused_protected_bundle_leaves_the_loose_scripts_in_use()
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        WriteKey(LuaBundleSigning.PublicKeyPath, GameKey.pub);
        var full = Write(Application.DataPath + LuaManager.EncryptLuaBundle, ScriptBundle(("Main", "from = 'bundle'"), ("only", "return 1")));
        f.Script("Main", "from = 'loose'");
        var host = Boot(f);

        Assert.True(host.isEncryptLua);
        Assert.Contains(LuaBundleSigning.RefusedMessage + full, f.Shell.Log);
        Assert.Empty(host.Loader!.Bundles);
        host.DoFile("Main");
        Assert.Equal("loose", host.State!.GetPath("from"));
        Assert.Throws<LuaException>(() => host.State.DoString("require('only')"));
    }

    [Theory]
    [InlineData("not a key at all")]
    [InlineData("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n")]
    public void A_key_file_that_is_not_a_public_key_refuses_every_bundle(string pem)
    {
        using var f = new HostFixture(bundleMode: true, build: false);
        Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        WriteKey(LuaBundleSigning.PublicKeyPath, pem);
        Write(Util.DataPath + LuaManager.LuaBundle, BundleSignature.Sign(ScriptBundle(("Main", "ok = true")), GameKey.priv));
        var host = Boot(f);
        Assert.Contains(f.Shell.Log, l => l.StartsWith(LuaBundleSigning.BadKeyMessage + LuaBundleSigning.PublicKeyPath));
        Assert.Empty(host.Loader!.Bundles);
    }
}
