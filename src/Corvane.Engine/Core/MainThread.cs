using System.Collections.Concurrent;

namespace Corvane.Engine.Core;

/// <summary>
/// The one way other threads hand work to the main thread: actions posted here run,
/// in posting order, when the frame loop drains the queue at the start of the next frame.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Posts an action to run on the main thread; safe from any thread.</summary>
    public static void Post(Action action) => Queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Number of actions waiting.</summary>
    public static int Pending => Queue.Count;

    /// <summary>Makes the calling thread the main thread (the host calls this once at start).</summary>
    public static void Claim() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs every action queued so far; actions posted while draining wait for the next drain.</summary>
    public static void Drain()
    {
        for (int n = Queue.Count; n > 0 && Queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Runtime.EngineLog.Exception(e); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
