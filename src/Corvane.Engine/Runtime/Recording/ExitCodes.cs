namespace Corvane.Engine.Runtime.Recording;

/// <summary>Exit statuses a replay ends with.</summary>
public static class ExitCodes
{
    /// <summary>A replay that stopped following its recording, or ended in another state than the recorded run.</summary>
    public const int ReplayDiverged = 5;
}
