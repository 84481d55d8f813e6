/*
 * Packs signed bundles at versions 1, 5 and 3 with one key, then starts the game on a single data
 * folder to show that an accepted version is remembered between runs. Each bundle's script prints
 * its own name and quits, so the output tells which one ran. The order matters: version 5 has to
 * be installed and started before version 3 is put back, since the refusal names 5 as the version
 * accepted before.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>A signed Lua bundle older than the newest one the game accepted cannot be put back into the update directory.</summary>
public sealed class BundleVersionTests
{
    /// <summary>
    /// The name goes into both the folder and the printed line, so packs never share a source
    /// folder. With two dollar signs only doubled braces interpolate, which leaves Lua's single
    /// braces literal.
    /// </summary>
    static string Content(string root, string name)
    {
        var dir = Path.Combine(root, "content-" + name);
        Directory.CreateDirectory(Path.Combine(dir, "lua"));
        File.WriteAllText(Path.Combine(dir, "lua", "Main.lua"), $$"""
            G = { SceneMgrListener = { clear = function() end } }
            function G.SceneMgrListener.sceneLoaded(scene) print("version-test {{name}} in " .. scene) Application.Quit() end
            """);
        return dir;
    }

    static void Ok(CorvaneResult r) => Assert.True(r.ExitCode == 0, r.Output + r.Errors);

    [Fact]
    public void An_older_signed_bundle_in_the_update_directory_is_refused_naming_both_versions()
    {
        using var game = new TempGame();
        var keys = Path.Combine(game.Root, "keys");
        Ok(CorvaneProcess.Run("pack", "--new-key", keys));
        var key = Path.Combine(keys, "lua-sign.key.pem");
        // TempGame has already created this folder. The delete is not recursive, so it works only
        // while the folder is empty.
        Directory.Delete(game.GameDir);
        Ok(CorvaneProcess.Run("pack", Content(game.Root, "packaged"), game.GameDir, "--sign-key", key, "--bundle-version", "1"));
        var v5 = Path.Combine(game.Root, "v5");
        var v3 = Path.Combine(game.Root, "v3");
        Ok(CorvaneProcess.Run("pack", Content(game.Root, "v5"), v5, "--sign-key", key, "--bundle-version", "5"));
        Ok(CorvaneProcess.Run("pack", Content(game.Root, "v3"), v3, "--sign-key", key, "--bundle-version", "3"));
        var usage = CorvaneProcess.Run("pack", Content(game.Root, "x"), Path.Combine(game.Root, "x"), "--bundle-version", "2");
        Assert.Equal(2, usage.ExitCode);
        Assert.Contains("--bundle-version is signed with the bundle: it needs --sign-key", usage.Errors);

        var update = Path.Combine(game.DataDir, "upab");
        string Start()
        {
            // Quitting from the script normally ends the run, with 300 frames as the limit. Exit
            // code 0 is demanded of the refused start too.
            var r = CorvaneProcess.Run("run", "--game", game.GameDir, "--data", game.DataDir, "--headless", "--frames", "300");
            Ok(r);
            return r.Output + r.Errors;
        }
        void Install(string pack)
        {
            Directory.CreateDirectory(Path.Combine(update, "Lua"));
            File.Copy(Path.Combine(pack, "StreamingAssets", "Lua", "lua.assetpak"), Path.Combine(update, "Lua", "lua.assetpak"), overwrite: true);
            // A start keeps the update directory for its manifest, so the bundle is installed
            // together with one.
            File.WriteAllText(Path.Combine(update, "manifest.txt"), "installed");
        }

        Assert.Contains("version-test packaged in scene_launch", Start()); // records the installed version
        Install(v5);
        Assert.Contains("version-test v5 in scene_launch", Start());
        Install(v3); // an older release, signed with the same key, put back
        var replayed = Start();
        Assert.Contains("Lua bundle version 3 is older than version 5 accepted before, refused: " + Path.Combine(update, "Lua", "lua.assetpak"), replayed);
        Assert.DoesNotContain("version-test v3", replayed);
    }
}
