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

    static int _localWork;
    static readonly object WorkLock = new();

    /// <summary>
    /// Marks the start of local background work (a file read, a decode) whose result will reach the
    /// main thread through <see cref="CompleteLocalWork"/>. Hosts that step frames back to back wait for
    /// such work, so a headless frame never races a disk read.
    /// </summary>
    public static void BeginLocalWork() => Interlocked.Increment(ref _localWork);

    /// <summary>Queues the completion of local work begun with <see cref="BeginLocalWork"/>.</summary>
    public static void CompleteLocalWork(Action completion)
    {
        Post(completion);
        lock (WorkLock)
        {
            Interlocked.Decrement(ref _localWork);
            Monitor.PulseAll(WorkLock);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool as local work and hands its result, or the
    /// exception it threw, to <paramref name="complete"/> on the main thread. It always completes.
    /// </summary>
    public static void RunLocalWork<T>(Func<T> work, Action<T?, Exception?> complete)
    {
        BeginLocalWork();
        Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            CompleteLocalWork(() => complete(result, error));
        });
    }

    /// <summary>Local background work begun and not yet handed to the main thread.</summary>
    public static int LocalWorkInFlight => Volatile.Read(ref _localWork);

    /// <summary>Waits until every piece of local work has queued its completion, or the time is up; false on time-out.</summary>
    public static bool WaitForLocalWork(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (WorkLock)
        {
            while (Volatile.Read(ref _localWork) > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(WorkLock, left)) return Volatile.Read(ref _localWork) == 0;
            }
        }
        return true;
    }

    /// <summary>Before a stepped frame: lets local work begun earlier hand over its result, so stepped runs do not depend on how fast the machine is.</summary>
    public static void HoldFrameForLocalWork(TimeSpan limit)
    {
        if (!WaitForLocalWork(limit))
            Runtime.EngineLog.Warning($"Local file work still running after {limit.TotalSeconds:0.#} s; the frame goes on without it.");
    }

    internal static void Clear() => Queue.Clear();
}
