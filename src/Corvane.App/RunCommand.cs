using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Lua;

namespace Corvane.App;

/// <summary>`corvane run`: prepares the application's locations and switches, boots the shell and runs frames.</summary>
public static class RunCommand
{
    public static int Run(RunOptions options)
    {
        var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.GameDir ?? DefaultGameDir()));
        if (!Directory.Exists(dir)) throw StartupException.MissingGame(dir);
        bool content = ContentFolder.IsContentFolder(dir);
        if (!content && !ContentFolder.IsGameFolder(dir)) throw StartupException.NotAGame(dir);
        if (options.Watch && !content) throw new StartupException($"--watch needs a content folder (one with lua/); {dir} is a game folder", 2);
        var game = content ? ContentFolder.Prepare(dir, Console.Error.WriteLine) : dir;

        // A replay starts as the recorded run did; one that cannot be read ends the run before anything starts.
        var replay = options.Replay != null ? RunReplay.Open(options.Replay) : null;
        Application.Configure(game, options.DataDir, replay?.Platform ?? options.Platform);
        // The launch scene's template and pictures are read while the run gets ready and the window opens.
        ShellBoot.Prepare();
        if (replay != null && options.DataDir == null) RunReplay.UseFreshDataFolder();
        var logFile = LoggerWriter.PathFor(LogRecorder.LogName) is { } log ? Path.GetFullPath(log) : null;
        RefuseWritesInto(game, Application.PersistentDataPath, logFile);
        // As on a device, the per-user folder is there before anything writes into it (a phone's log file goes there).
        MakeDataFolder(Application.PersistentDataPath);
        replay?.RestorePreferences(Application.PersistentDataPath);
        StoredPreferences.Open(Application.PersistentDataPath);
        if (options.Lua != null) Environment.SetEnvironmentVariable("CORVANE_LUA", options.Lua);
        LoadLuaRuntime();
        AppConst.ResetToInitialValues();
        LuaConst.ResetToInitialValues();
        if (options.Debug || replay?.Debug == true) AppConst.OPEN_DEBUG = true;
        EngineLog.Echo = ConsoleEcho;

        var setup = RunSetup.Begin(replay != null, ServedFiles(options, replay, game), logFile);
        // The window opens while the setup runs; one that cannot open is reported where it always was, after the start lines.
        StartupException? noWindow = null;
        var window = replay == null && !options.Headless ? WindowRun.TryOpen(out noWindow) : null;
        OnDemandServer? server;
        try { server = setup.Finish(); }
        catch
        {
            window?.Dispose();
            throw;
        }
        using var profile = options.Profile != null ? new ProfileRecording(options.Profile, options.Debug) : null;
        try
        {
            var watch = options.Watch ? new WatchedContent(dir) : null;
            if (replay != null) return RunReplayed(replay, logFile);
            if (options.Headless) return RunHeadless(options, watch);
            return WindowRun.Run(window ?? throw noWindow!, options, watch, options.Record != null ? host => new RunRecording(options.Record, dir, logFile, options, host) : null);
        }
        finally
        {
            window?.Dispose();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Points the scripts at the run's game server; the files a local one is to serve, when the run starts one.
    static string? ServedFiles(RunOptions options, RunReplay? replay, string game)
    {
        // A replay's scripts ask for the addresses they asked for when recorded; nothing is served.
        var address = replay != null ? replay.Server : options.Server;
        if (address != null)
        {
            var (host, port) = LocalServer.ParseAddress(address);
            LocalServer.Point(host, port);
            return null;
        }
        return replay == null && AppConst.WebSocketAddress.Length == 0 ? ContentFolder.ServedFilesOf(game) : null;
    }

    // Loaded before anything else maps memory, and so that a missing runtime ends the run at once.
    static void LoadLuaRuntime()
    {
        try { LuaRuntime.EnsureLoaded(); }
        catch (LuaRuntimeNotFoundException e) { throw StartupException.MissingLuaRuntime(e); }
    }

    // A content folder is source: a run that wrote its data or log there would make the next pack fail.
    // A file in the way is the user's mistake: one line, not the runtime's trace.
    static void MakeDataFolder(string dataDir)
    {
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"the data folder {dataDir} cannot be made: {e.Message}", 2);
        }
    }

    static void RefuseWritesInto(string gameDir, string dataDir, string? logFile)
    {
        if (ContentFolder.Enclosing(dataDir) is { } c)
            throw new StartupException($"the data folder {dataDir} lies inside the content folder {c}; give --data a folder elsewhere", 2);
        if (logFile != null && ContentFolder.Enclosing(Path.GetDirectoryName(logFile)!) is { } l)
            throw new StartupException($"the game folder {gameDir} lies inside the content folder {l}, where its log {logFile} would be written; pack the content folder and run the pack, or run the content folder itself", 2);
    }

    internal static ScriptedRun? StartScript(RunOptions options, Func<string, bool>? screenshot) =>
        options.Script == null ? null : new ScriptedRun(options.Script, options.Results ?? DefaultResults(options.Script), screenshot, options.UpdateScreenshots, options.AllowLoggedErrors);

    // Beside the script, unless that is inside a content folder: then under .build/results/ beside it, as no run writes into one.
    static string DefaultResults(string script)
    {
        var full = Path.GetFullPath(script);
        if (ContentFolder.Enclosing(Path.GetDirectoryName(full)!) is not { } content) return script + ".results.json";
        return Path.Combine(Path.GetDirectoryName(content)!, ".build", "results", Path.GetFileName(content), Path.GetRelativePath(content, full) + ".results.json");
    }

    /// <summary>The demo game: beside the repository's launcher, or "game" in the current folder.</summary>
    internal static string DefaultGameDir() =>
        Environment.GetEnvironmentVariable("CORVANE_DEMO_GAME") is { Length: > 0 } demo ? demo : "game";

    /// <summary>Installs the shell and loads the launch scene; a game whose launch scene cannot be built is refused, not crashed on.</summary>
    internal static void StartShell(World world)
    {
        try { ShellBoot.Start(world); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException("the launch scene cannot be loaded: " + e.Message, 2);
        }
    }

    static int RunHeadless(RunOptions options, WatchedContent? watch)
    {
        using var host = new HeadlessHost { NetworkWorkLimit = options.NetworkWait };
        using var script = StartScript(options, screenshot: null);
        StartShell(host.World);
        int frames = options.Frames ?? (options.Seconds is { } s ? (int)Math.Ceiling(s / RunOptions.HeadlessFrameSeconds - 1e-9) : int.MaxValue);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < frames && !host.World.QuitRequested && script is not { Finished: true }; i++)
            {
                host.Step(RunOptions.HeadlessFrameSeconds);
                script?.AfterFrame();
                watch?.Tick(TimeSpan.Zero);
                if (options.Realtime) WaitUntil(clock, (i + 1) * RunOptions.HeadlessFrameSeconds);
            }
        }
        finally { script?.WriteResults(); }
        return script?.ExitCode ?? host.World.ExitCode;
    }

    // Frames as long as the recorded ones, until the recording ends or the replay leaves it.
    static int RunReplayed(RunReplay replay, string? logFile)
    {
        using var host = new HeadlessHost(replay.Screen.Width, replay.Screen.Height);
        var replayer = replay.Begin();
        StartShell(host.World);
        while (replayer.FramesLeft > 0 && !host.World.QuitRequested) host.Step(replayer.NextFrameSeconds);
        return replay.End(replayer, logFile, quitByGame: host.World.QuitRequested && replayer.Divergence == null);
    }

    // A frame that ran late is not waited for: the next one starts at once and the run catches up.
    static void WaitUntil(System.Diagnostics.Stopwatch clock, double seconds)
    {
        var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    static readonly object ConsoleLock = new();

    static void ConsoleEcho(string message, LogKind kind)
    {
        lock (ConsoleLock)
        {
            var writer = kind is LogKind.Error or LogKind.Exception or LogKind.Assert ? Console.Error : Console.Out;
            writer.WriteLine(kind == LogKind.Info ? message : $"[{kind}] {message}");
        }
    }
}
