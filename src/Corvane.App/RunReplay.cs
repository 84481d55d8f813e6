using System.Text;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Recording;

namespace Corvane.App;

/// <summary>
/// `--headless --replay FILE`: the recorded run's start (its stored preferences, game server address,
/// platform, screen), then its frames fed back one by one, then its end compared with the recorded end.
/// </summary>
internal sealed class RunReplay
{
    readonly RecordingContent _content;
    readonly string _file;

    RunReplay(string file, RecordingContent content)
    {
        _file = Path.GetFullPath(file);
        _content = content;
    }

    /// <summary>Reads the recording; one this program cannot read ends the run before anything starts.</summary>
    public static RunReplay Open(string file)
    {
        try { return new RunReplay(file, RecordingFile.Read(file)); }
        catch (RecordingFormatException e) { throw new StartupException(e.Message, 2); }
    }

    public RecordingHeader Header => _content.Header;

    string? Start(string name) => Header.StartValues.TryGetValue(name, out var v) ? Encoding.UTF8.GetString(v) : null;

    /// <summary>The platform the recorded run ran as.</summary>
    public RuntimePlatform? Platform => Application.TryParsePlatform(Start(RunRecording.PlatformValue) ?? "", out var p) ? p : null;

    public bool Debug => Start(RunRecording.DebugValue) == "yes";

    /// <summary>"HOST:PORT" the recorded run's scripts talked to, or null for none.</summary>
    public string? Server => Start(RunRecording.ServerValue) is { Length: > 0 } s ? s : null;

    /// <summary>The recorded window's size: pointer positions mean the same on a screen of that size only.</summary>
    public (int Width, int Height) Screen =>
        Start(RunRecording.ScreenValue)?.Split('x') is [var w, var h] && int.TryParse(w, out var width) && int.TryParse(h, out var height) ? (width, height) : (1280, 720);

    /// <summary>Without --data a replay runs in a folder of its own beside the game's, emptied first, so it never touches the game's data.</summary>
    public static void UseFreshDataFolder()
    {
        var folder = Application.PersistentDataPath + "-replay";
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Application.Configure(persistentDataPath: folder);
    }

    /// <summary>The recorded run's stored preferences become the replay's, before anything reads them.</summary>
    public void RestorePreferences(string dataFolder)
    {
        var file = Path.Combine(dataFolder, StoredPreferences.FileName);
        if (Header.StartValues.TryGetValue(RunRecording.PreferencesValue, out var prefs)) File.WriteAllBytes(file, prefs);
        else File.Delete(file);
    }

    /// <summary>Starts feeding the recording to the frames.</summary>
    public Replayer Begin()
    {
        var replayer = new Replayer(_content);
        RecordingSession.StartReplay(replayer);
        Console.WriteLine($"corvane: replaying {_file} ({_content.Frames.Count} frames of {Header.Game}, recorded by {Header.Producer} under {Start(RunRecording.LuaValue)})");
        return replayer;
    }

    /// <summary>Ends the replay: its exit status, 0 when it followed the recording to the end and ended in the recorded state.</summary>
    public int End(Replayer replayer, string? logFile, bool quitByGame)
    {
        if (quitByGame && replayer.FramesLeft > 0)
            RecordingSession.Diverge($"the game asked to quit, the recorded run went on for {replayer.FramesLeft} more frames");
        RecordingSession.FinishReplay();
        var divergence = replayer.Divergence;
        RecordingSession.Stop();
        if (divergence != null)
        {
            Console.Error.WriteLine("corvane: " + divergence);
            return ExitCodes.ReplayDiverged;
        }
        var differences = EndState.Differences(_content.EndState, EndState.Capture(logFile));
        if (differences.Count > 0)
        {
            Console.Error.WriteLine("corvane: the replay ended otherwise than the recorded run: " + string.Join("; ", differences));
            return ExitCodes.ReplayDiverged;
        }
        Console.WriteLine($"corvane: the replay followed the recording for {_content.Frames.Count} frames and ended as it did ({string.Join(", ", _content.EndState.Select(kv => kv.Key + " " + kv.Value))})");
        return 0;
    }
}
