using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.App;

/// <summary>`corvane run`: prepares the application's locations and switches, boots the shell and runs frames.</summary>
public static class RunCommand
{
    public static int Run(RunOptions options)
    {
        var game = Path.GetFullPath(options.GameDir ?? DefaultGameDir());
        if (!Directory.Exists(game)) throw StartupException.MissingGame(game);

        Application.Configure(game, options.DataDir, options.Platform);
        StoredPreferences.Open(Application.PersistentDataPath);
        if (options.Lua != null) Environment.SetEnvironmentVariable("CORVANE_LUA", options.Lua);
        AppConst.ResetToInitialValues();
        LuaConst.ResetToInitialValues();
        if (options.Debug) AppConst.OPEN_DEBUG = true;
        EngineLog.Echo = ConsoleEcho;

        if (options.Headless) RunHeadless(options);
        else WindowRun.Run(options);
        return 0;
    }

    /// <summary>The demo game: beside the repository's launcher, or "game" in the current folder.</summary>
    static string DefaultGameDir() =>
        Environment.GetEnvironmentVariable("CORVANE_DEMO_GAME") is { Length: > 0 } demo ? demo : "game";

    static void RunHeadless(RunOptions options)
    {
        using var host = new HeadlessHost();
        ShellBoot.Start(host.World);
        int frames = options.Frames ?? (options.Seconds is { } s ? (int)Math.Ceiling(s / RunOptions.HeadlessFrameSeconds - 1e-9) : int.MaxValue);
        for (int i = 0; i < frames && !host.World.QuitRequested; i++) host.Step(RunOptions.HeadlessFrameSeconds);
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
