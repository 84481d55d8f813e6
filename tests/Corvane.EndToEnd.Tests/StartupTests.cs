/*
 * Starts the command line against prepared folders and compares its exit code, its console text
 * and what is left on disk. Refusals are expected on the error stream with exit code 2, while
 * start lines, help and warnings are expected on the normal output. The second class plays one
 * piece of content twice, with and without --debug, and expects the warnings in the first run
 * only.
 */
namespace Corvane.EndToEnd.Tests;

/// <summary>What a run says and refuses as it starts: folders it will not use, the start lines, script output.</summary>
public sealed class StartupTests
{
    [Fact]
    public void A_folder_that_is_neither_a_game_nor_content_is_refused_and_nothing_is_written_beside_it()
    {
        using var g = TempGame.Empty();
        var content = Path.Combine(g.Root, "mygame");
        // The run is pointed one level too deep: mygame would count as a content folder because it
        // holds lua, but lua itself holds none of the folders that the message lists.
        var lua = Path.Combine(content, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "Main.lua"), "print('hi')\n");

        var r = CorvaneProcess.Run("run", "--game", lua, "--data", g.DataDir, "--headless", "--frames", "3");

        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"corvane: {lua} is neither a game folder (one with StreamingAssets/, Corvane/orvix-lua/ or EncryptLua/) nor a content folder (one with lua/)", r.Errors.Trim());
        // A run's log goes into the parent of its game folder, which is mygame here. Listing that
        // folder therefore shows a log or anything else created before the refusal.
        Assert.Equal(new[] { "lua" }, Directory.EnumerateFileSystemEntries(content).Select(Path.GetFileName));
    }

    [Fact]
    public void A_run_never_writes_its_data_or_log_into_a_content_folder()
    {
        using var g = TempGame.Empty();
        var content = Path.Combine(g.Root, "mygame");
        // The lua folder makes mygame a content folder, and StreamingAssets below makes packed a
        // game folder. Both are valid kinds, so only where they lie can be the reason for refusal.
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        var inner = Path.Combine(content, "packed");
        Directory.CreateDirectory(Path.Combine(inner, "StreamingAssets"));

        // Each run has one misplaced folder and one good one, so each message can be tied to its
        // own cause.
        var dataInside = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", Path.Combine(content, "data"), "--headless", "--frames", "3");
        var gameInside = CorvaneProcess.Run("run", "--game", inner, "--data", g.DataDir, "--headless", "--frames", "3");

        Assert.Equal((2, 2), (dataInside.ExitCode, gameInside.ExitCode));
        Assert.StartsWith($"corvane: the data folder {Path.Combine(content, "data")} lies inside the content folder {content}", dataInside.Errors.Trim());
        Assert.StartsWith($"corvane: the game folder {inner} lies inside the content folder {content}, where its log {Path.Combine(content, "Log.txt")} would be written", gameInside.Errors.Trim());
        Assert.False(File.Exists(Path.Combine(content, "Log.txt")));
        Assert.False(Directory.Exists(Path.Combine(content, "data")));
    }

    // A file where the data folder, or one of its parents, would be.
    [Theory]
    [InlineData("taken")]
    [InlineData("taken/data")]
    public void A_data_folder_that_cannot_be_made_is_refused_in_one_line(string data)
    {
        using var g = TempGame.Empty();
        File.WriteAllText(Path.Combine(g.Root, "taken"), "");
        var path = Path.Combine(g.Root, data);

        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", path, "--headless", "--frames", "3");

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"corvane: the data folder {path} cannot be made: ", r.Errors.Trim());
        // A stack trace or a second message would add lines and fail this, even though the first
        // line matches.
        Assert.Single(r.Errors.Trim().Split('\n'));
    }

    [Fact]
    public void Print_reaches_the_console_in_every_run_and_the_start_lines_name_the_folders_and_the_server()
    {
        using var g = TempGame.Empty();
        var scripts = Path.Combine(g.GameDir, "Corvane", "orvix-lua");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), "print('from the entry script', 42)\n");

        // The run has no --debug, and --seconds makes it end by itself.
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--seconds", "5", "--server", "127.0.0.1:9");

        Assert.True(r.ExitCode == 0, r.Errors);
        // Contains on the array compares whole lines, so extra text on a line would fail.
        var lines = r.Output.Split('\n');
        // Lua's print puts a tab between its arguments, hence the \t before 42.
        Assert.Contains("from the entry script\t42", lines);
        Assert.Contains("corvane: data folder " + g.DataDir, lines);
        Assert.Contains("corvane: log file " + Path.Combine(g.Root, "Log.txt"), lines);
        Assert.Contains("corvane: game server 127.0.0.1:9", lines);
        // Lines with this prefix, such as "====> Main Awake", belong to a debug run.
        Assert.DoesNotContain("====> ", r.Output);
    }

    [Theory]
    [InlineData("--version", "corvane 0.9.0 (shell ")]
    [InlineData("run --help", "Usage: corvane run [options]")]
    [InlineData("pack --help", "Usage: corvane pack CONTENT_DIR OUT_DIR")]
    [InlineData("serve --help", "Usage: corvane serve [--port N] [--files DIR]")]
    [InlineData("new --help", "Usage: corvane new DIR")]
    public void Version_and_the_help_of_each_command(string line, string start)
    {
        // The line is cut at each space, so "run --help" becomes two arguments. A row cannot hold
        // an argument that itself contains a space.
        var r = CorvaneProcess.Run(line.Split(' '));
        Assert.Equal(0, r.ExitCode);
        // Only the start is compared, which leaves the shell version and the option list free to
        // change.
        Assert.StartsWith(start, r.Output);
    }

    [Fact]
    public void Each_command_help_lists_its_own_options_only()
    {
        var pack = CorvaneProcess.Run("pack", "--help").Output;
        var serve = CorvaneProcess.Run("serve", "--help").Output;
        var run = CorvaneProcess.Run("run", "--help").Output;
        Assert.Contains("--sign-key", pack);
        Assert.Contains("--new-key", pack);
        // An option that belongs to another command is the probe: finding --headless here would
        // mean that the run options are listed for pack too.
        Assert.DoesNotContain("--headless", pack);
        Assert.Contains("--port", serve);
        Assert.Contains("--files", serve);
        Assert.DoesNotContain("--headless", serve);
        Assert.Contains("--headless", run);
        Assert.DoesNotContain("--sign-key", run);
    }
}

/// <summary>Set-ups that do nothing without a word get one warning line each in a debug run.</summary>
public sealed class DebugWarningTests
{
    [Fact]
    public void A_canvas_without_event_system_a_missing_sound_and_a_connect_without_address_are_named()
    {
        using var c = new ContentFixture();
        // The launch scene only moves on to title and returns early. The two faulty calls
        // therefore run once, when title has loaded, which the checks for exactly one warning rely
        // on.
        c.Write("lua/Main.lua", """
            G = { SceneMgrListener = { sceneLoaded = function(name)
              if name == "scene_launch" then SceneManager.LoadScene("title") return end
              Corvane.ResourceManager.LoadResource("sounds/nothere")
              WebSocketManager.instance:SendConnect()
            end } }
            """).Write("Scenes/title.scene.json", """
            { "name": "title", "objects": [ { "name": "Canvas", "transform": { "type": "RectTransform" },
              "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ] } ] }
            """);
        // The wait holds the run until title is up, and the two further frames let it go on a
        // little before the script ends.
        var walk = """
            Scripted.waitUntil("the title scene", function() return Scripted.Exists("Canvas") end, 300)
            Scripted.frames(2)
            """;

        // The missing sound is the point: the resource manager logs its error for the bundle it cannot name.
        var debug = c.RunScript(walk, "--debug", "--allow-errors");
        var release = c.RunScript(walk, "--allow-errors");

        Assert.True(debug.ExitCode == 0, debug.Output + debug.Errors);
        var warnings = debug.Output.Split('\n').Where(l => l.StartsWith("[Warning] ")).ToList();
        // Single with a predicate fails on no match and on two, so a warning repeated in each
        // frame would be caught.
        Assert.Single(warnings, l => l.StartsWith("[Warning] the canvas 'Canvas' of scene 'title' has a GraphicRaycaster but no EventSystem is active"));
        Assert.Single(warnings, l => l.StartsWith("[Warning] ResourceManager.LoadResource: no resource at 'sounds/nothere'"));
        Assert.Single(warnings, l => l.StartsWith("[Warning] WebSocketManager.SendConnect: no server address"));
        Assert.True(release.ExitCode == 0, release.Output + release.Errors);
        // The same content and walk without --debug must stay silent, which ties the warnings to
        // the flag.
        Assert.DoesNotContain("[Warning]", release.Output);
    }
}
