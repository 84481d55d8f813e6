using Corvane.Engine.Runtime;

namespace Corvane.App;

/// <summary>What `corvane run` was asked to do.</summary>
public sealed record RunOptions
{
    public string? GameDir { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>Headless frames paced at wall-clock time (each still 1/30 s of game time).</summary>
    public bool Realtime { get; init; }
    /// <summary>Longest real time a stepped frame waits for network work in flight; zero waits for none.</summary>
    public TimeSpan NetworkWait { get; init; } = Corvane.Engine.Core.NetworkWork.DefaultHoldLimit;
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public RuntimePlatform? Platform { get; init; }
    public bool Debug { get; init; }
    public string? Lua { get; init; }
    /// <summary>A PNG of the last frame, saved when a window run ends.</summary>
    public string? Screenshot { get; init; }
    /// <summary>A test script played beside the game (see <see cref="ScriptedRun"/>).</summary>
    public string? Script { get; init; }
    /// <summary>Where the script's results go; default the script's path with ".results.json".</summary>
    public string? Results { get; init; }
    /// <summary>A test script's screenshot checks write their references instead of comparing.</summary>
    public bool UpdateScreenshots { get; init; }
    /// <summary>Where a trace of the run's frames is written when it ends.</summary>
    public string? Profile { get; init; }
    /// <summary>A test script passes although the game logged error or exception entries.</summary>
    public bool AllowLoggedErrors { get; init; }
    /// <summary>"HOST:PORT" of a game server; without it a game with served files gets a local one.</summary>
    public string? Server { get; init; }
    /// <summary>Repack the content folder when its files change and apply the new pack to the running game.</summary>
    public bool Watch { get; init; }

    /// <summary>A window run writes what the game receives each frame to this recording file.</summary>
    public string? Record { get; init; }
    /// <summary>A headless run plays this recording's frames instead of input and network.</summary>
    public string? Replay { get; init; }

    /// <summary>Frame duration of headless runs.</summary>
    public const double HeadlessFrameSeconds = 1.0 / 30;
}
