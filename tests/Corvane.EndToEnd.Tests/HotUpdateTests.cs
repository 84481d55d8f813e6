using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// A game packed by `corvane pack` updates itself: its first scripts stage a newer Lua bundle and a
/// changed picture bundle, ask for a restart and load the login scene; the new scripts then run
/// and see the new picture. The update directory is kept while the version stays and wiped when
/// the stored version is another.
/// </summary>
public sealed class HotUpdateTests
{
    // Both versions report what they see: their own version, the scene, and with pictures on, the picture's size and red level.
    static string Report(bool picture) => (picture ? """
        local function picture()
          local s = Corvane.ResourceManager.LoadSprite("res/pic/hero")
          if s == nil then return " picture none" end
          local t = s.Texture
          local c = t:GetPixel(0, 0)
          return string.format(" picture %dx%d red=%d", t.Width, t.Height, math.floor(c.r * 255 + 0.5))
        end
        """ : """
        local function picture() return "" end
        """) + "\n" + """
        local function report(version, scene) print("hot-update-test " .. version .. " in " .. scene .. picture()) end
        """ + "\n";

    static string V1Main(bool picture) => Report(picture) + """
        local cfg = require("update_source")
        local function copy(from, to)
          local i = io.open(from, "rb")
          if not i then return false end
          local data = i:read("*a")
          i:close()
          Corvane.Util.CreateDirectory(to)
          local o = assert(io.open(to, "wb"))
          o:write(data)
          o:close()
          return true
        end
        G = { SceneMgrListener = {} }
        function G.SceneMgrListener.sceneLoaded(scene)
          report("v1", scene)
          if scene ~= "scene_launch" then return end
          local staging = Corvane.Util.OutTempDataPath
          if copy(cfg.dir .. "/StreamingAssets/Lua/lua.assetpak", staging .. "Lua/lua.assetpak")
             and copy(cfg.dir .. "/StreamingAssets/res/pic.assetpak", staging .. "res/pic.assetpak") then
            local m = assert(io.open(staging .. "manifest.txt", "w"))
            m:write("v2")
            m:close()
            Corvane.AppConst.isNeedRestart = true
            SceneManager.LoadScene("scene_login")
          else
            print("hot-update-test v1 found no update")
            Application.Quit()
          end
        end
        function G.SceneMgrListener.clear() print("hot-update-test v1 clear") end
        print("hot-update-test v1 main")
        """;

    static string V2Main(bool picture) => Report(picture) + """
        G = { SceneMgrListener = {} }
        function G.SceneMgrListener.sceneLoaded(scene)
          report("v2", scene)
          Corvane.AppConst.isNeedRestart = false
          Application.Quit()
        end
        function G.SceneMgrListener.clear() end
        print("hot-update-test v2 main")
        """;

    sealed class Game : IDisposable
    {
        public readonly TempGame Dirs = new();
        public string Keys => Path.Combine(Dirs.Root, "keys");
        public string V2 => Path.Combine(Dirs.Root, "v2");
        public string UpdateDir => Path.Combine(Dirs.DataDir, "upab");

        public Game(bool pictures, bool v2SignedByAnotherKey = false)
        {
            Ok(CorvaneProcess.Run("pack", "--new-key", Keys));
            var key = Path.Combine(Keys, "lua-sign.key.pem");
            var v1 = Content("v1", V1Main(pictures), 4, 4, 40);
            File.WriteAllText(Path.Combine(v1, "lua", "update_source.lua"), $"return {{ dir = [[{V2}]] }}");
            Ok(CorvaneProcess.Run("pack", v1, Dirs.GameDir, "--sign-key", key));

            var v2Key = key;
            if (v2SignedByAnotherKey)
            {
                var other = Path.Combine(Dirs.Root, "other-keys");
                Ok(CorvaneProcess.Run("pack", "--new-key", other));
                v2Key = Path.Combine(other, "lua-sign.key.pem");
            }
            Ok(CorvaneProcess.Run("pack", Content("v2", V2Main(pictures), 8, 6, 200), V2, "--sign-key", v2Key));
        }

        string Content(string name, string main, int width, int height, byte red)
        {
            var dir = Path.Combine(Dirs.Root, "content-" + name);
            Directory.CreateDirectory(Path.Combine(dir, "lua"));
            Directory.CreateDirectory(Path.Combine(dir, "res", "pic"));
            Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
            File.WriteAllText(Path.Combine(dir, "lua", "Main.lua"), main);
            File.WriteAllBytes(Path.Combine(dir, "res", "pic", "hero.png"), Texture2D.Solid(width, height, new Color(red / 255f, 0.5f, 0.25f)).EncodeToPng());
            File.WriteAllText(Path.Combine(dir, "Scenes", "scene_login.scene.json"), """{ "name": "scene_login", "objects": [] }""");
            return dir;
        }

        public string[] Run(bool cleanExit = true)
        {
            var r = CorvaneProcess.Run("run", "--game", Dirs.GameDir, "--data", Dirs.DataDir, "--headless", "--seconds", "30", "--debug");
            if (cleanExit) Assert.True(r.ExitCode == 0, r.Output + r.Errors);
            return (r.Output + r.Errors).Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        }

        public void Dispose() => Dirs.Dispose();
    }

    static void Ok(CorvaneResult r) => Assert.True(r.ExitCode == 0, r.Output + r.Errors);

    static string[] Markers(string[] lines) => lines.Where(l => l.StartsWith("hot-update-test ")).ToArray();

    // The whole run's output goes into the failure message: a wrong marker is explained by the lines around it.
    static void AssertMarkers(string[] expected, string[] lines) =>
        Assert.True(expected.SequenceEqual(Markers(lines)), "expected:\n" + string.Join("\n", expected) + "\n--- output:\n" + string.Join("\n", lines));

    [Fact]
    public void New_scripts_take_over_after_the_restart_and_a_changed_version_wipes_them() => UpdateAndWipe(pictures: false);

    // The scripts reach pictures through the resource manager's script class; it is not on the script surface yet.
    [Fact]
    public void The_restarted_scripts_see_the_changed_picture_bundle() => UpdateAndWipe(pictures: true);

    static void UpdateAndWipe(bool pictures)
    {
        string Seen(string version, string scene, string picture) => $"hot-update-test {version} in {scene}" + (pictures ? " picture " + picture : "");
        using var game = new Game(pictures);
        Assert.True(File.Exists(Path.Combine(game.Dirs.GameDir, "lua-sign.pub.pem")));
        Assert.True(Directory.Exists(Path.Combine(game.Dirs.GameDir, "StreamingAssets", "Lua")));

        // First start: boots from the packaged bundles, stages the update and restarts on the login scene.
        var first = game.Run();
        AssertMarkers([
            "hot-update-test v1 main",
            Seen("v1", "scene_launch", "4x4 red=40"),
            "hot-update-test v1 clear",
            "hot-update-test v2 main",
            Seen("v2", "scene_login", "8x6 red=200"),
        ], first);
        Assert.Contains("AddBundle fullPath=" + Path.Combine(game.Dirs.GameDir, "StreamingAssets") + "/Lua/lua.assetpak", first);
        Assert.Contains("AddBundle fullPath=" + game.UpdateDir + "/Lua/lua.assetpak", first);
        Assert.Contains("====> Main MoveTempUpdate", first);
        Assert.True(File.Exists(Path.Combine(game.UpdateDir, "manifest.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(game.V2, "StreamingAssets", "res", "pic.assetpak")), File.ReadAllBytes(Path.Combine(game.UpdateDir, "res", "pic.assetpak")));
        Assert.Empty(Directory.GetFiles(Path.Combine(game.Dirs.DataDir, "upab-temp"), "*", SearchOption.AllDirectories));

        // Same version, manifest in place: the update directory is kept and the new scripts run from the start.
        var second = game.Run();
        Assert.DoesNotContain(second, l => l.StartsWith("====> Main ClearnHotUpdateResource"));
        AssertMarkers(["hot-update-test v2 main", Seen("v2", "scene_launch", "8x6 red=200")], second);

        // The installed version changes: the next start wipes the update directory and the packaged game runs again.
        StoredPreferences.Open(game.Dirs.DataDir);
        var installed = StoredPreferences.GetString("HOT_UPDATE_VERSION_NAME");
        Assert.NotEqual("", installed);
        StoredPreferences.SetString("HOT_UPDATE_VERSION_NAME", "0.0.1");
        StoredPreferences.Save();
        StoredPreferences.Reset();
        Directory.Delete(game.V2, recursive: true);

        var third = game.Run();
        Assert.Contains("====> Main hotAppVersion: 0.0.1; AppConst.APP_VERSION:" + installed, third);
        AssertMarkers([
            "hot-update-test v1 main",
            Seen("v1", "scene_launch", "4x4 red=40"),
            "hot-update-test v1 found no update",
        ], third);
        Assert.Empty(Directory.GetFiles(game.UpdateDir, "*", SearchOption.AllDirectories));
        StoredPreferences.Open(game.Dirs.DataDir);
        Assert.Equal(installed, StoredPreferences.GetString("HOT_UPDATE_VERSION_NAME"));
        StoredPreferences.Reset();
    }

    [Fact]
    public void A_downloaded_script_bundle_signed_with_another_key_is_refused()
    {
        using var game = new Game(pictures: false, v2SignedByAnotherKey: true);
        // Nothing else holds a Main script, so the restart's entry script is not found and the run ends there.
        var lines = game.Run(cleanExit: false);
        Assert.Contains("[Error] Lua bundle signature check failed: " + game.UpdateDir + "/Lua/lua.assetpak", lines);
        var markers = Markers(lines);
        Assert.Contains("hot-update-test v1 clear", markers);
        Assert.DoesNotContain(markers, m => m.StartsWith("hot-update-test v2"));
        Assert.Contains(lines, l => l.Contains("cannot open Main"));
    }
}
