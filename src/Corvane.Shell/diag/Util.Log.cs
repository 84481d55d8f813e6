using Corvane.Engine.Runtime;

namespace Corvane;

// Logging for scripts.
public partial class Util
{
    public static void Log(string str) => EngineLog.Info(str);

    public static void MyDebug(string str) => EngineLog.Info(str);

    /// <summary>Shown by the engine; the log file leaves warnings out.</summary>
    public static void LogWarning(string str) => EngineLog.Warning(str);

    public static void LogError(string str) => EngineLog.Error(str);
}
