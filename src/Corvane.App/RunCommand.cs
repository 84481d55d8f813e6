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
        var dir = Path.GetFullPath(options.GameDir ?? DefaultGameDir());
        if (!Directory.Exists(dir)) throw StartupException.MissingGame(dir);
        var game = ContentFolder.IsContentFolder(dir) ? ContentFolder.Prepare(dir, Console.Error.WriteLine) : dir;

        Application.Configure(game, options.DataDir, options.Platform);
        StoredPreferences.Open(Application.PersistentDataPath);
        if (options.Lua != null) Environment.SetEnvironmentVariable("CORVANE_LUA", options.Lua);
        LoadLuaRuntime();
        AppConst.ResetToInitialValues();
        LuaConst.ResetToInitialValues();
        if (options.Debug) AppConst.OPEN_DEBUG = true;
        EngineLog.Echo = ConsoleEcho;

        Corvane.GameServer.GameServer? server = null;
        if (options.Server != null)
        {
            var (host, port) = LocalServer.ParseAddress(options.Server);
            LocalServer.Point(host, port);
        }
        else if (AppConst.WebSocketAddress.Length == 0 && ContentFolder.ServedFilesOf(game) is { } files)
        {
            server = LocalServer.Start(files);
            LocalServer.Point("127.0.0.1", server.Port);
            if (options.Debug) EngineLog.Info("local game server on " + server.HttpAddress);
        }
        try
        {
            if (options.Headless) return RunHeadless(options);
            return WindowRun.Run(options);
        }
        finally { server?.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    // Loaded before anything else maps memory, and so that a missing runtime ends the run at once.
    static void LoadLuaRuntime()
    {
        try { LuaRuntime.EnsureLoaded(); }
        catch (LuaRuntimeNotFoundException e) { throw StartupException.MissingLuaRuntime(e); }
    }

    internal static ScriptedRun? StartScript(RunOptions options, Func<string, bool>? screenshot) =>
        options.Script == null ? null : new ScriptedRun(options.Script, options.Results ?? options.Script + ".results.json", screenshot);

    /// <summary>The demo game: beside the repository's launcher, or "game" in the current folder.</summary>
    internal static string DefaultGameDir() =>
        Environment.GetEnvironmentVariable("CORVANE_DEMO_GAME") is { Length: > 0 } demo ? demo : "game";

    static int RunHeadless(RunOptions options)
    {
        using var host = new HeadlessHost();
        using var script = StartScript(options, screenshot: null);
        ShellBoot.Start(host.World);
        int frames = options.Frames ?? (options.Seconds is { } s ? (int)Math.Ceiling(s / RunOptions.HeadlessFrameSeconds - 1e-9) : int.MaxValue);
        try
        {
            for (int i = 0; i < frames && !host.World.QuitRequested && script is not { Finished: true }; i++)
            {
                host.Step(RunOptions.HeadlessFrameSeconds);
                script?.AfterFrame();
            }
        }
        finally { script?.WriteResults(); }
        return script?.ExitCode ?? host.World.ExitCode;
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
