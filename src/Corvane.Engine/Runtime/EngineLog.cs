using System.Diagnostics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Runtime;

/// <summary>
/// The engine log. Entries below the filter level are dropped; the others are raised to
/// <see cref="MessageLogged"/> on the main thread (entries logged on other threads are queued there).
/// </summary>
public static class EngineLog
{
    /// <summary>Handler of a log entry: message, stack trace, kind.</summary>
    public delegate void MessageHandler(string message, string stackTrace, LogKind kind);

    /// <summary>Entries are kept when their kind is at most this severe (Exception always passes as the error rank).</summary>
    public static LogKind FilterLevel { get; set; } = LogKind.Info;

    /// <summary>Raised on the main thread for each entry that passes the filter.</summary>
    public static event MessageHandler? MessageLogged;

    /// <summary>Where passing entries are echoed besides the notification (the console, in the app); null for none.</summary>
    public static Action<string, LogKind>? Echo { get; set; }

    public static void Info(string message) => Write(message, LogKind.Info);
    public static void Warning(string message) => Write(message, LogKind.Warning);
    public static void Error(string message) => Write(message, LogKind.Error);
    public static void Assert(string message) => Write(message, LogKind.Assert);

    public static void Exception(Exception exception)
    {
        if (ApplicationExitException.IsExit(exception)) return;
        Write(exception.GetType().Name + ": " + exception.Message, LogKind.Exception, exception.StackTrace ?? "");
    }

    /// <summary>Script output: echoed in every run, and an information entry when the filter keeps those.</summary>
    public static void Print(string message)
    {
        if (!Passes(LogKind.Info)) Echo?.Invoke(message, LogKind.Info);
        Info(message);
    }

    /// <summary>Writes an entry; errors and asserts capture the caller's stack trace.</summary>
    public static void Write(string message, LogKind kind, string? stackTrace = null)
    {
        if (!Passes(kind)) return;
        stackTrace ??= kind is LogKind.Error or LogKind.Assert ? CallerStackTrace() : "";
        Echo?.Invoke(kind == LogKind.Exception && stackTrace.Length > 0 ? message + "\n" + stackTrace.TrimEnd() : message, kind);
        if (MainThread.IsCurrent) Raise(message, stackTrace, kind);
        else MainThread.Post(() => Raise(message, stackTrace, kind));
    }

    /// <summary>True when an entry of this kind passes the filter.</summary>
    public static bool Passes(LogKind kind) => Rank(kind) <= Rank(FilterLevel);

    // Exceptions rank with errors, so an error filter still lets them through.
    static int Rank(LogKind kind) => kind == LogKind.Exception ? 0 : (int)kind;

    static void Raise(string message, string stackTrace, LogKind kind)
    {
        var handlers = MessageLogged;
        if (handlers == null) return;
        foreach (MessageHandler h in handlers.GetInvocationList())
        {
            // A failing handler must not take down the others or recurse through the log.
            try { h(message, stackTrace, kind); }
            catch (Exception e) { Console.Error.WriteLine("log handler failed: " + e.Message); }
        }
    }

    // Methods only: source lines would map every assembly's symbol file (megabytes kept resident)
    // on the first error, and a script's author cannot act on the host's lines.
    static string CallerStackTrace()
    {
        var frames = new StackTrace(2, false).GetFrames();
        var sb = new System.Text.StringBuilder();
        foreach (var f in frames)
        {
            var m = f.GetMethod();
            if (m == null || m.DeclaringType == typeof(EngineLog)) continue;
            sb.Append(m.DeclaringType?.FullName).Append(':').Append(m.Name).Append("()\n");
        }
        return sb.ToString();
    }

    /// <summary>Restores the initial state (tests and fresh hosts).</summary>
    public static void Reset()
    {
        FilterLevel = LogKind.Info;
        MessageLogged = null;
        Echo = null;
    }
}
