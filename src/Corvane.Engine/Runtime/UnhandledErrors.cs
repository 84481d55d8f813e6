using System.Runtime.CompilerServices;
using Corvane.Engine.Core;

namespace Corvane.Engine.Runtime;

/// <summary>
/// The process-wide notification of errors nobody caught: unhandled exceptions of any
/// thread and faulted tasks nobody observed. They can arrive on any thread; handlers are
/// always called on the main thread.
/// </summary>
public static class UnhandledErrors
{
    public delegate void Handler(object sender, Exception exception);

    static int _installed;

    /// <summary>Raised on the main thread for each error reported.</summary>
    public static event Handler? Raised;

    /// <summary>Subscribes to the process-wide notifications; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0) return;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    public static bool IsInstalled => Volatile.Read(ref _installed) != 0;

    internal static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        var error = e.ExceptionObject as Exception ?? new RuntimeWrappedException(e.ExceptionObject);
        // A terminating process runs no further frame; on the main thread this is the last chance.
        if (e.IsTerminating && MainThread.IsCurrent) RaiseNow(sender, error);
        else Report(sender, error);
    }

    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        // Reported here, so the runtime need not escalate it.
        e.SetObserved();
        Report(sender ?? typeof(TaskScheduler), e.Exception);
    }

    /// <summary>Hands an error to the main thread, where the handlers see it at the next queue drain.</summary>
    internal static void Report(object sender, Exception error) => MainThread.Post(() => RaiseNow(sender, error));

    static void RaiseNow(object sender, Exception error)
    {
        var handlers = Raised;
        if (handlers == null) return;
        foreach (Handler h in handlers.GetInvocationList())
        {
            // One failing handler must not keep the error from the others.
            try { h(sender, error); }
            catch (Exception e) { Console.Error.WriteLine("unhandled-error handler failed: " + e.Message); }
        }
    }

    /// <summary>Drops every handler (tests and fresh hosts); the subscription stays.</summary>
    public static void Reset() => Raised = null;
}
