using System.Diagnostics;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// A start that merges thousands of staged files over an installed update is killed at random points of
/// the merge; the next start must see the old update or the new one, never a mix.
/// </summary>
public sealed class UpdateMergeKillTests
{
    const int FileCount = 3000;

    // Stages nothing itself: when the staging directory holds files, it asks for the restart that merges them.
    const string MainLua = """
        G = { SceneMgrListener = {} }
        function G.SceneMgrListener.sceneLoaded(scene)
          if scene == "scene_launch" and io.open(Corvane.Util.OutTempDataPath .. "manifest.txt") then
            Corvane.AppConst.isNeedRestart = true
            SceneManager.LoadScene("scene_login")
            return
          end
          Corvane.AppConst.isNeedRestart = false
          Application.Quit()
        end
        function G.SceneMgrListener.clear() end
        """;

    [Fact]
    public void A_merge_killed_anywhere_is_finished_by_the_next_start()
    {
        using var game = new ScriptGame(MainLua).Scene("scene_login");
        Directory.CreateDirectory(Path.Combine(game.GameDir, "StreamingAssets"));
        var update = Path.Combine(game.DataDir, "upab");
        var staging = Path.Combine(game.DataDir, "upab-temp");
        Start(game); // records the installed version, so that the update directory is kept from now on

        var random = new Random(18);
        for (int round = 0; round < 3; round++)
        {
            Fill(update, "old");
            Fill(staging, "new");
            KillDuringMerge(game, staging, random.Next(0, 40));
            Start(game);

            var seen = Directory.GetFiles(update, "*", SearchOption.AllDirectories).GroupBy(File.ReadAllText).ToDictionary(g => g.Key, g => g.Count());
            Assert.True(seen.Count == 1 && seen.Values.Single() == FileCount + 1, $"round {round}: " + string.Join(", ", seen.Select(kv => $"{kv.Value} {kv.Key}")));
            Assert.Equal("new", seen.Keys.Single());
            Assert.Empty(Directory.GetFiles(staging, "*", SearchOption.AllDirectories));
            Assert.False(File.Exists(Path.Combine(game.DataDir, "upab-merge.journal")));
        }
    }

    static void Start(ScriptGame game)
    {
        var r = CorvaneProcess.Run("run", "--game", game.GameDir, "--data", game.DataDir, "--headless", "--frames", "300");
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
    }

    /// <summary>Starts the game and kills it (SIGKILL) a moment after the first staged file has left the staging directory.</summary>
    static void KillDuringMerge(ScriptGame game, string staging, int extraPolls)
    {
        using var p = CorvaneProcess.Start("run", "--game", game.GameDir, "--data", game.DataDir, "--headless", "--frames", "300");
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        var deadline = Stopwatch.StartNew();
        while (!p.HasExited && CountFiles(staging) > FileCount && deadline.Elapsed < TimeSpan.FromSeconds(60)) Thread.Yield();
        for (int i = 0; i < extraPolls && !p.HasExited; i++) CountFiles(staging);
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
    }

    static int CountFiles(string dir) => Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Count() : 0;

    /// <summary>Every file of the update, in a few folders, and its manifest, all holding <paramref name="text"/>.</summary>
    static void Fill(string dir, string text)
    {
        for (int i = 0; i < FileCount; i++) Write(Path.Combine(dir, "res", "d" + i % 10, $"f{i:D4}.txt"), text);
        Write(Path.Combine(dir, "manifest.txt"), text);
    }

    static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
