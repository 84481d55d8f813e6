using Corvane.Engine.Runtime;

namespace Corvane.Engine.Net;

/// <summary>Severity of the network library's own log lines; a line is written when its level is at least <see cref="NetLog.Level"/>.</summary>
public enum NetLogLevel : byte
{
    All = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Exception = 4,
    None = 5,
}

/// <summary>
/// The network library's logger. Its level is taken once, when the logger is first used,
/// from <see cref="InitialLevel"/> (hosts point that at their own setting); it can be changed afterwards.
/// Lines go to the engine log, so they are safe from the library's I/O threads.
/// </summary>
public static class NetLog
{
    static int _level = -1;

    /// <summary>Where the level comes from when the logger is first used; none means <see cref="NetLogLevel.None"/>.</summary>
    public static Func<byte>? InitialLevel { get; set; }

    public static NetLogLevel Level
    {
        get
        {
            int level = Volatile.Read(ref _level);
            if (level >= 0) return (NetLogLevel)level;
            var initial = InitialLevel?.Invoke() ?? (byte)NetLogLevel.None;
            Interlocked.CompareExchange(ref _level, Math.Min(initial, (byte)NetLogLevel.None), -1);
            return (NetLogLevel)Volatile.Read(ref _level);
        }
        set => Volatile.Write(ref _level, (int)value);
    }

    /// <summary>True when a line of this level would be written.</summary>
    public static bool Writes(NetLogLevel level) => level != NetLogLevel.None && level >= Level;

    /// <summary>Chatty detail (frames, sizes), written only at level <see cref="NetLogLevel.All"/>.</summary>
    public static void Debug(string message) => Write(NetLogLevel.All, message);
    public static void Info(string message) => Write(NetLogLevel.Info, message);
    public static void Warning(string message) => Write(NetLogLevel.Warning, message);
    public static void Error(string message) => Write(NetLogLevel.Error, message);

    public static void Exception(Exception e)
    {
        if (Writes(NetLogLevel.Exception)) EngineLog.Write("[net] " + e.GetType().Name + ": " + e.Message, LogKind.Exception, e.StackTrace ?? "");
    }

    static void Write(NetLogLevel level, string message)
    {
        if (!Writes(level)) return;
        var kind = level switch
        {
            NetLogLevel.Warning => LogKind.Warning,
            NetLogLevel.Error => LogKind.Error,
            _ => LogKind.Info,
        };
        EngineLog.Write("[net] " + message, kind, "");
    }

    /// <summary>Forgets the level, so the next use takes it from <see cref="InitialLevel"/> again (fresh hosts, tests).</summary>
    public static void Reset()
    {
        Volatile.Write(ref _level, -1);
        InitialLevel = null;
    }
}
