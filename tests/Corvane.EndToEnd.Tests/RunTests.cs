/*
 * Starts the corvane program in child processes and judges each run from outside, by its exit
 * status, its output and error lines and the files it leaves behind. Tests that need a game build
 * a temporary one, write a Main.lua or scene template into it where the case calls for one, and
 * dispose it when the test ends. Most runs go through CorvaneProcess and are read once they have
 * finished; the memory-map test instead inspects its child while it is still alive. The last two
 * tests start nothing and read the built files that lie beside the test assembly.
 */
namespace Corvane.EndToEnd.Tests;

public sealed class RunTests
{
    [Fact]
    public void A_headless_run_of_ninety_frames_ends_cleanly()
    {
        using var g = TempGame.Empty();
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--frames", "90");
        // The run's error text is passed as the failure message, so a bad status shows its cause
        // in the test report.
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.True(File.Exists(Path.Combine(g.DataDir, "preferences.json")));
        Assert.True(Directory.Exists(Path.Combine(g.DataDir, "upab")));
    }

    [Fact]
    public void A_debug_run_boots_lua_runs_main_and_announces_the_launch_scene()
    {
        using var g = TempGame.Empty();
        var scripts = Path.Combine(g.GameDir, "Corvane", "orvix-lua");
        Directory.CreateDirectory(scripts);
        // Main requires cjson before it prints, so a module that fails to load also stops the
        // "entry script ran" line. The listener is only stored here; its line appears when the
        // host later calls it with the scene's name.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            local json = require("cjson")
            G = { SceneMgrListener = { sceneLoaded = function(name) print("scripts saw " .. json.encode({ scene = name })) end } }
            print("entry script ran")
            """);
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--seconds", "10", "--debug");
        Assert.True(r.ExitCode == 0, r.Errors);
        var lines = r.Output.Split('\n');
        // FindIndex gives -1 for a line that is missing. Since start must be at least 0 and each
        // later index must exceed the one before, the single condition checks both presence and
        // order: a Main that never ran gives ran = -1, which fails ran > lua.
        int start = Array.FindIndex(lines, l => l.StartsWith("====> Main Start"));
        int lua = Array.FindIndex(lines, l => l.Contains("====> Main InitLuaAsync"));
        int ran = Array.FindIndex(lines, l => l == "entry script ran");
        int seen = Array.FindIndex(lines, l => l == "scripts saw {\"scene\":\"scene_launch\"}");
        Assert.True(start >= 0 && lua > start && ran > lua && seen > ran, r.Output);
        Assert.Contains("====> Main OnDestroy", r.Output);
    }

    // What a run hashes (the data folder's name, a script's checksum) and how it reports errors
    // must not map the crypto library or the symbol reader; the error line comes after both.
    [Theory]
    [InlineData(null, "cannot open Main")]
    [InlineData("print(Corvane.Util.md5('abc'), Corvane.Util.md5file('MAIN')) error('hashed')", "hashed")]
    [InlineData("Corvane.Util.LogError('noted') error('logged')", "logged")]
    public void A_run_maps_neither_the_crypto_library_nor_the_symbol_reader(string? main, string errorLine)
    {
        using var g = TempGame.Empty();
        // With no script written, the run fails by itself with "cannot open Main", which is the
        // error line the null case waits for.
        if (main != null)
        {
            var scripts = Path.Combine(g.GameDir, "Corvane", "orvix-lua");
            Directory.CreateDirectory(scripts);
            var file = Path.Combine(scripts, "Main.lua");
            // MAIN becomes the script's own path, so md5file is given a file that is sure to
            // exist. The path lands inside a single-quoted Lua string and must not contain a quote
            // or a backslash.
            File.WriteAllText(file, main.Replace("MAIN", file));
        }
        // No --data: the data folder is named from a digest of the game's path.
        var environment = new Dictionary<string, string> { ["HOME"] = g.Root, ["XDG_DATA_HOME"] = Path.Combine(g.Root, "share") };
        using var p = CorvaneProcess.StartWith(environment, "run", "--game", g.GameDir, "--headless", "--realtime");
        // Standard output is drained in the background, because a child that fills that pipe would
        // block and never write the error line awaited below.
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            string? line;
            // Reads until the expected line or the end of the stream. A null here means the child
            // closed its error stream without reporting the error, and the next assertion fails on
            // it.
            do line = p.StandardError.ReadLine(); while (line != null && !line.Contains(errorLine));
            Assert.NotNull(line);
            // The kernel lists the files mapped into a process here only while it lives, so this
            // has to be read before the child is killed. The path exists on Linux.
            var maps = File.ReadAllText($"/proc/{p.Id}/maps");
            string[] unused = ["libcrypto.so", "libssl.so", "System.Security.Cryptography.dll", "System.Reflection.Metadata.dll"];
            // Filtering the names, rather than testing for one, makes a failure show which of the
            // libraries was mapped.
            Assert.Empty(unused.Where(maps.Contains));
            Assert.True(Directory.Exists(Path.Combine(g.Root, "share", "Corvane")));
        }
        finally
        {
            // The command line sets no frame or time limit, so the test ends the child itself,
            // even after a failed assertion. Waiting for the exit makes sure the child is gone
            // before the temporary folder is disposed.
            p.Kill();
            p.WaitForExit();
        }
    }

    [Fact]
    public void Os_exit_ends_the_run_through_the_quit_with_its_status_and_writes_the_log_and_preferences()
    {
        using var g = new TempGame();
        var scripts = Path.Combine(g.GameDir, "Corvane", "orvix-lua");
        Directory.CreateDirectory(scripts);
        // The script sets a preference without asking for it to be saved, then exits half-way. The
        // preference can therefore reach the disk only through the quit itself, and the last line
        // shows whether os.exit ever returns to its caller.
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            StoredPreferences.SetString("exit_test", "kept")
            Logger.Error("before exit")
            os.exit(3)
            Logger.Error("after exit")
            """);
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--seconds", "30");
        // Status 3 can only be the script's own number here: a run that ignored os.exit would go
        // on to its 30 second limit and end as an ordinary run does, with 0.
        Assert.True(r.ExitCode == 3, r.Output + r.Errors);
        var log = File.ReadAllText(Path.Combine(g.Root, "Log.txt"));
        Assert.Contains("before exit", log);
        Assert.DoesNotContain("after exit", log);
        // The exit must not surface in the log as a script error, however the host unwinds the Lua
        // call.
        Assert.DoesNotContain("Exception", log);
        Assert.Contains("kept", File.ReadAllText(Path.Combine(g.DataDir, "preferences.json")));
    }

    [Fact]
    public void Help_documents_every_option()
    {
        var r = CorvaneProcess.Run("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var option in new[] { "--game", "--data", "--headless", "--frames", "--seconds", "--platform", "--debug", "--lua", "--screenshot", "--realtime", "--net-wait", "--allow-errors" })
            Assert.Contains(option, r.Output);
    }

    [Theory]
    [InlineData(2, "run --game /nonexistent/corvane-game --headless", "corvane: game folder not found: /nonexistent/corvane-game")]
    [InlineData(2, "run --frames -1", "corvane: --frames needs a positive whole number")]
    [InlineData(2, "launch", "corvane: unknown command 'launch'")]
    public void Runs_that_cannot_start_exit_non_zero_with_one_line(int code, string line, string message)
    {
        // The command line is cut at each space, so no argument in the cases above may contain
        // one. The second case becomes "run", "--frames" and "-1", and names no game: the bad
        // count must be reported all the same.
        var r = CorvaneProcess.Run(line.Split(' '));
        Assert.Equal(code, r.ExitCode);
        var errorLines = r.Errors.Trim().Split('\n');
        // Exactly one line means that a start-up mistake is reported without a stack trace or a
        // usage text after it.
        Assert.Single(errorLines);
        Assert.StartsWith(message, errorLines[0]);
    }

    [Fact]
    public void A_window_run_without_a_display_exits_with_a_reason()
    {
        using var g = TempGame.Empty();
        var info = new System.Diagnostics.ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The child would inherit the display variables of the session running the tests, so env
        // removes both before it starts dotnet. Without that, the result would depend on whether
        // the machine has a desktop.
        foreach (var a in new[] { "-u", "DISPLAY", "-u", "WAYLAND_DISPLAY", "dotnet", Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "run", "--game", g.GameDir, "--data", g.DataDir, "--frames", "3" })
            info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // One stream is read asynchronously while the other is read to its end. Reading both in
        // turn could deadlock once the child fills the pipe that nobody is reading.
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(3, p.ExitCode);
        // Only the last error line is checked, as other text may come before the reason.
        Assert.StartsWith("corvane: ", err.Trim().Split('\n')[^1]);
        // The run got as far as before: its start lines are out when the window is refused.
        Assert.Equal(["corvane: data folder " + g.DataDir, "corvane: log file " + Path.Combine(g.Root, "Log.txt"), "corvane: game server none"], output.Result.Trim().Split('\n'));
    }

    // A game folder's own launch scene that cannot be read is the game's fault: a reason and status 2, not a crash.
    [Theory]
    [InlineData("{ broken", "Template 'scene_launch' is not valid JSON")]
    [InlineData("[]", "Template 'scene_launch' must be a JSON object.")]
    public void A_game_whose_launch_scene_cannot_be_read_is_refused_with_a_reason(string template, string reason)
    {
        using var g = TempGame.Empty();
        var scenes = Path.Combine(g.GameDir, "Scenes");
        Directory.CreateDirectory(scenes);
        File.WriteAllText(Path.Combine(scenes, "scene_launch.scene.json"), template);
        var r = CorvaneProcess.Run("run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--frames", "3");
        // Status 2 is also what a missing game folder or a bad option gives, whereas a refused
        // window or an unloadable Lua runtime gives 3.
        Assert.True(r.ExitCode == 2, r.Errors);
        Assert.DoesNotContain("Unhandled exception", r.Errors);
        var last = r.Errors.Trim().Split('\n')[^1];
        // The fixed start and the reason are checked separately, which leaves the wording between
        // them free to change.
        Assert.StartsWith("corvane: the launch scene cannot be loaded: ", last);
        Assert.Contains(reason, last);
    }

    /// <summary>
    /// Makes a game whose Main.lua prints one line. The caller owns the result and disposes it. The
    /// text is put into a single-quoted Lua string without escaping, so it must hold no quote,
    /// backslash or line break.
    /// </summary>
    static TempGame GameThatPrints(string line)
    {
        var g = new TempGame();
        var scripts = Path.Combine(g.GameDir, "Corvane", "orvix-lua");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), $"print('{line}')");
        return g;
    }

    [Theory]
    [InlineData("DOTNET_TieredCompilation")]
    [InlineData("DOTNET_TC_QuickJitForLoops")]
    public void Lua_boots_whatever_the_runtime_compiles_eagerly(string setting)
    {
        using var g = GameThatPrints("entry script ran");
        // The value 0 switches the named feature off. Without tiered compilation methods are
        // optimized when first compiled, and without quick compilation for loops the same holds
        // for methods that contain loops. Lua has to boot under either order of compilation.
        var r = CorvaneProcess.RunWith(new Dictionary<string, string> { [setting] = "0" },
            "run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--seconds", "10", "--debug");
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("entry script ran", r.Output.Split('\n'));
    }

    [Theory]
    [InlineData("DOTNET_TieredCompilation", "1")]
    [InlineData("DOTNET_TieredCompilation", "0")]
    public void A_Lua_runtime_that_cannot_load_ends_the_run_with_status_3(string setting, string value)
    {
        using var g = GameThatPrints("entry script ran");
        // The variable points the Lua loader at a file that does not exist. The failure must look
        // the same with tiered compilation on and off, hence the two cases.
        var r = CorvaneProcess.RunWith(new Dictionary<string, string> { [setting] = value, ["CORVANE_LUA_LIBRARY"] = "/nonexistent/libluajit.so" },
            "run", "--game", g.GameDir, "--data", g.DataDir, "--headless", "--frames", "60");
        Assert.Equal(3, r.ExitCode);
        var errorLines = r.Errors.Trim().Split('\n');
        Assert.Single(errorLines);
        Assert.StartsWith("corvane: Lua runtime", errorLines[0]);
        // The error has to name the path that was tried, so that a user can see which setting led
        // to it.
        Assert.Contains("/nonexistent/libluajit.so", errorLines[0]);
        Assert.DoesNotContain("entry script ran", r.Output);
    }

    // The runtime configuration the app carries, whatever environment a user starts it from.
    [Theory]
    [InlineData("System.Runtime.TieredCompilation.CallCountingDelayMs", 0)] // hot methods promoted without waiting for start-up to settle
    [InlineData("System.GC.ConserveMemory", 7)]                            // large-object garbage compacted away when it dominates
    public void The_app_carries_its_runtime_settings(string setting, int value)
    {
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "corvane.runtimeconfig.json")))!;
        // The setting's name is one key although it contains dots, so it is looked up whole and
        // not as a path. A missing key casts to null, which fails the comparison instead of
        // throwing.
        Assert.Equal(value, (int?)config["runtimeOptions"]!["configProperties"]![setting]);
    }

    [Theory]
    [InlineData("corvane.dll"), InlineData("Corvane.Shell.dll"), InlineData("Corvane.Lua.dll"), InlineData("Corvane.Engine.dll"), InlineData("Corvane.GameServer.dll")]
    public void The_app_ships_its_own_assemblies_with_precompiled_code(string assembly)
    {
        // a new screen runs this code at once instead of compiling each method on its first frames
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(Path.Combine(AppContext.BaseDirectory, assembly)));
        // This header entry points at the native code stored in a managed assembly. An assembly
        // that holds only intermediate code has size 0 here.
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, assembly + " holds no precompiled code");
    }
}
