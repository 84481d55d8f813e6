using Corvane.Engine.Core;

namespace Corvane;

/// <summary>Sets the per-run log file up when the first scene creates it.</summary>
public sealed class LogRecorder : Component
{
    public const string LogName = "Log";

    protected override void Awake()
    {
        // Once per run: a second set-up would wipe the file and write every entry twice.
        var writer = LoggerWriter.instance;
        if (writer.SetUpDone) return;
        writer.SetUpDone = true;
        writer.GetLogPath(LogName);
        writer.CreateLogFile();
    }
}
