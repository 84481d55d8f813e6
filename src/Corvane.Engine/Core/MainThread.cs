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
    static int _generation; // which engine's work the queue takes; a new engine starts a new one
    static readonly object WorkLock = new();

    /// <summary>
    /// Marks the start of local background work (a file read, a decode) whose result will reach the
    /// main thread through <see cref="CompleteLocalWork"/>. Hosts that step frames back to back wait for
    /// such work, so a headless frame never races a disk read.
    /// </summary>
    public static LocalWork BeginLocalWork()
    {
        lock (WorkLock)
        {
            _localWork++;
            return new LocalWork(_generation);
        }
    }

    /// <summary>
    /// Queues the completion of local work begun with <see cref="BeginLocalWork"/>. Work begun under an
    /// engine that has since been replaced neither runs its completion nor counts any longer.
    /// </summary>
    public static void CompleteLocalWork(LocalWork work, Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        lock (WorkLock)
        {
            if (work.Generation != _generation) return;
            Queue.Enqueue(completion);
            _localWork--;
            Monitor.PulseAll(WorkLock);
        }
    }

    /// <summary>The current engine's mark, for work that posts its outcome with <see cref="PostUnlessReplaced"/>.</summary>
    internal static int Generation
    {
        get { lock (WorkLock) return _generation; }
    }

    /// <summary>Posts <paramref name="action"/> unless the engine current at <paramref name="generation"/> has been replaced.</summary>
    internal static void PostUnlessReplaced(int generation, Action action)
    {
        lock (WorkLock)
        {
            if (generation == _generation) Queue.Enqueue(action);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool as local work and hands its result, or the
    /// exception it threw, to <paramref name="complete"/> on the main thread. It always completes.
    /// </summary>
    public static void RunLocalWork<T>(Func<T> work, Action<T?, Exception?> complete)
    {
        var begun = BeginLocalWork();
        Task.Run(() =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            CompleteLocalWork(begun, () => complete(result, error));
        });
    }

    /// <summary>Local background work begun and not yet handed to the main thread.</summary>
    public static int LocalWorkInFlight
    {
        get { lock (WorkLock) return _localWork; }
    }

    /// <summary>Waits until every piece of local work has queued its completion, or the time is up; false on time-out.</summary>
    public static bool WaitForLocalWork(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (WorkLock)
        {
            while (_localWork > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(WorkLock, left)) return _localWork == 0;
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

    /// <summary>
    /// Empties the queue for a new engine and forgets the background work the old one began: its
    /// completions are dropped when they come, and no stepped frame waits for it.
    /// </summary>
    internal static void Clear()
    {
        lock (WorkLock)
        {
            _generation++;
            _localWork = 0;
            Queue.Clear();
            Monitor.PulseAll(WorkLock);
        }
        NetworkWork.ForgetAll();
    }
}

/// <summary>Local work begun on <see cref="MainThread"/>; hand it back with <see cref="MainThread.CompleteLocalWork"/>.</summary>
public readonly struct LocalWork
{
    internal LocalWork(int generation) => Generation = generation;
    internal int Generation { get; }
}
