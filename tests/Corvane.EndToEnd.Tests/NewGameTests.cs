/*
 * Creates games with the `corvane new` command and runs their own walk-through script through the
 * real program, then judges exit codes, output and the files left behind. NewGame supplies a fresh
 * game and is also the starting point of other end-to-end tests; Walk runs the script against it.
 * Runs of one game share its temporary folder, so a later run meets the pack that an earlier one
 * made, and two of the tests rely on that.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>`corvane new` writes a game whose own walk-through passes, headless and in a window.</summary>
public sealed class NewGameTests
{
    /// <summary>A game written by `corvane new` into "mygame" of a fresh temporary folder.</summary>
    internal static (TempGame Temp, string Dir) NewGame()
    {
        // The caller receives the temporary folder along with the game path and has to dispose it;
        // the tests do so with a using declaration right after the call.
        var g = new TempGame();
        var dir = Path.Combine(g.Root, "mygame");
        var r = CorvaneProcess.Run("new", dir);
        Assert.True(r.ExitCode == 0, r.Errors);
        return (g, dir);
    }

    /// <summary>
    /// Runs in a window unless the caller passes --headless. Every call writes walk.json to the
    /// same place, so it holds the results of the latest run.
    /// </summary>
    static CorvaneResult Walk(TempGame g, string dir, params string[] extra) =>
        CorvaneProcess.Run(["run", "--game", dir, "--data", g.DataDir, "--script", Path.Combine(dir, "tests", "walk.lua"),
            "--results", Path.Combine(g.Root, "walk.json"), .. extra]);

    [Fact]
    public void The_new_game_holds_what_a_first_game_needs_and_passes_its_walk_through_headless()
    {
        var (g, dir) = NewGame();
        using var _ = g;
        foreach (var file in new[] { "lua/Main.lua", "Scenes/title.scene.json", "Scenes/art/bg.png", "res/title/logo.png", "res/title/click.wav", "tests/walk.lua" })
            Assert.True(File.Exists(Path.Combine(dir, file)), file);
        Assert.True(Directory.Exists(Path.Combine(dir, ".server")));
        var scene = File.ReadAllText(Path.Combine(dir, "Scenes", "title.scene.json"));
        foreach (var component in new[] { "EventSystem", "GraphicRaycaster", "\"Text\"", "\"Image\"", "\"Button\"" }) Assert.Contains(component, scene);

        // The second run has unchanged content, so it must use the existing pack; had it packed
        // again, its error output would contain the packing line refused below.
        var first = Walk(g, dir, "--headless");
        var again = Walk(g, dir, "--headless");

        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.True(again.ExitCode == 0, again.Output + again.Errors);
        Assert.DoesNotContain("corvane: packing", again.Errors); // its tests/ folder is not part of the pack
        Assert.Contains("\"ok\": true", File.ReadAllText(Path.Combine(g.Root, "walk.json")));
    }

    [Fact]
    public void The_walk_through_fails_when_the_logo_in_the_packed_bundle_is_damaged()
    {
        var (g, dir) = NewGame();
        using var _ = g;
        // This run has to pass first: it creates the pack that is damaged next, and it shows that
        // the later failure comes from the damage.
        Assert.Equal(0, Walk(g, dir, "--headless").ExitCode);
        var bundle = Path.Combine(g.Root, ".build", "packed-mygame", "StreamingAssets", "res", "title.assetpak");
        var bytes = File.ReadAllBytes(bundle);
        // Offset 8 from the first letter of IHDR passes the four letters and four bytes more. XOR
        // with 0xFF flips all eight bits, so the byte is sure to change while the bundle keeps its
        // length.
        bytes[bytes.AsSpan().IndexOf("IHDR"u8) + 8] ^= 0xFF; // the picture's width, inside the bundle's checked bytes
        File.WriteAllBytes(bundle, bytes);

        var r = Walk(g, dir, "--headless");

        Assert.Equal(4, r.ExitCode);
        Assert.Contains("checksum mismatch", r.Errors);
        // Single throws when the check is absent or listed twice, so the walk-through must have
        // reached it and reported it once, as failed.
        var logo = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(g.Root, "walk.json")))!["checks"]!.AsArray()
            .Single(c => (string?)c!["what"] == "the logo comes from the bundle")!;
        Assert.False((bool)logo["ok"]!);
    }

    [WindowFact]
    public void The_new_game_passes_its_walk_through_in_a_window()
    {
        var (g, dir) = NewGame();
        using var _ = g;
        var r = Walk(g, dir);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.True(File.Exists(Path.Combine(g.Root, "title.png")));
    }

    [Fact]
    public void The_walk_through_of_a_content_folder_writes_its_results_beside_the_folder_not_into_it()
    {
        var (g, dir) = NewGame();
        using var _ = g;
        // Called directly and not through Walk, which would pass --results; here the default place
        // for the results is what is tested.
        var r = CorvaneProcess.Run("run", "--game", dir, "--data", g.DataDir, "--headless", "--script", Path.Combine(dir, "tests", "walk.lua"));
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        Assert.True(File.Exists(Path.Combine(g.Root, ".build", "results", "mygame", "tests", "walk.lua.results.json")));
        // The whole listing is compared, so any extra file written into the tests folder fails the
        // test.
        Assert.Equal(new[] { "walk.lua" }, Directory.EnumerateFiles(Path.Combine(dir, "tests")).Select(Path.GetFileName));
    }

    [Fact]
    public void New_refuses_a_folder_that_is_not_empty()
    {
        var (g, dir) = NewGame();
        using var _ = g;
        // NewGame has already filled this folder, so a second `new` on it must be refused.
        var r = CorvaneProcess.Run("new", dir);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"corvane: {dir} is not empty; give a new or empty folder", r.Errors.Trim());
    }
}
