using Corvane.Engine.Runtime;

namespace Corvane.App;

/// <summary>What `corvane run` was asked to do.</summary>
public sealed record RunOptions
{
    public string? GameDir { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public RuntimePlatform? Platform { get; init; }
    public bool Debug { get; init; }
    public string? Lua { get; init; }
    /// <summary>A PNG of the last frame, saved when a window run ends.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frame duration of headless runs.</summary>
    public const double HeadlessFrameSeconds = 1.0 / 30;
}
