using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Recording;

namespace Corvane.App;

/// <summary>`--record FILE`: writes what the game receives each frame of a window run, and how the run ended.</summary>
internal sealed class RunRecording : IDisposable
{
    /// <summary>Start values a replay restores.</summary>
    internal const string PreferencesValue = "preferences", ServerValue = "server", ScreenValue = "screen", PlatformValue = "platform", DebugValue = "debug", LuaValue = "lua";

    readonly Recorder _recorder;
    readonly string? _logFile;
    // Ctrl+C ends a recorded run as closing its window does, so the file is complete.
    readonly Corvane.GameServer.StopSignal _stop = new();
    bool _ended;

    /// <param name="game">The folder the user named (a content folder, not the pack made of it).</param>
    public RunRecording(string file, string game, string? logFile, RunOptions options, WindowHost host)
    {
        _logFile = logFile;
        var start = new Dictionary<string, byte[]>
        {
            [ServerValue] = Text(AppConst.WebSocketAddress.Length == 0 ? "" : $"{AppConst.WebSocketAddress}:{AppConst.WebSocketPort}"),
            [PlatformValue] = Text(Application.Platform.ToString()),
            [DebugValue] = Text(options.Debug ? "yes" : "no"),
            [ScreenValue] = Text($"{host.Backend.ScreenWidth}x{host.Backend.ScreenHeight}"),
            [LuaValue] = Text(Corvane.Lua.LuaRuntime.Loaded?.ToString() ?? ""),
        };
        // A fresh sequence, started where the recording says it starts.
        GameRandom.Reseed(Random.Shared.Next());
        if (File.Exists(StoredPreferences.FilePath)) start[PreferencesValue] = File.ReadAllBytes(StoredPreferences.FilePath);
        try { _recorder = new Recorder(file, new RecordingHeader(CommandLine.Version, Path.GetFileName(game), GameRandom.Seed, start)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StartupException($"cannot write the recording {file}: {e.Message}", 2); }
        RecordingSession.StartRecording(_recorder);
        Console.WriteLine("corvane: recording to " + _recorder.Path);
        // Local work (file reads, the Lua binder) completes before the next frame, as in a replay,
        // and real time follows the frames' durations, which the recording keeps.
        host.HoldsLocalWork = true;
        host.World.Clock.DeterministicRealtime = true;
    }

    /// <summary>True once Ctrl+C or SIGTERM asked the run to end.</summary>
    public bool StopAsked => _stop.Fired.IsCompleted;

    /// <summary>Writes the end record; called once the run's last frame is over.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        RecordingSession.FinishRecording();
        RecordingSession.Stop();
        _recorder.End(EndState.Capture(_logFile));
        Console.WriteLine($"corvane: recorded {_recorder.Frames} frames to {_recorder.Path}");
    }

    public void Dispose()
    {
        _stop.Dispose();
        RecordingSession.Stop();
        _recorder.Dispose();
    }

    static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
}
