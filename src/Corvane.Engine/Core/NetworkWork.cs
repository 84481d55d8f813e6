using System.Diagnostics;

namespace Corvane.Engine.Core;

/// <summary>
/// Network work the main thread is waiting for: a connect, a close handshake, a request, the next
/// part of a download. Hosts that step frames back to back hold the next frame while such work is in
/// flight, so game time does not run ahead of the peer. Each hold is bounded in real time by the host:
/// work that has made no progress for that long no longer holds frames.
/// </summary>
public sealed class NetworkWork
{
    /// <summary>How long stepping hosts hold a frame, by default, for work that makes no progress.</summary>
    public static readonly TimeSpan DefaultHoldLimit = TimeSpan.FromSeconds(10);

    static readonly object Gate = new();
    static readonly List<NetworkWork> Active = new();

    readonly Func<bool>? _waiting;
    long _lastProgress;
    bool _gaveUp;
    bool _forgotten;

    NetworkWork(string what, Func<bool>? waiting)
    {
        What = what;
        _waiting = waiting;
        _lastProgress = Stopwatch.GetTimestamp();
    }

    /// <summary>What the work is, for the log line when a host stops waiting for it.</summary>
    public string What { get; }

    /// <summary>
    /// Marks work in flight from any thread. <paramref name="waiting"/>, when given, says whether the
    /// main thread still has nothing to take from it (a download between its parts); it must be cheap
    /// and thread-safe. Without it the work is waited for until <see cref="End"/>.
    /// </summary>
    public static NetworkWork Begin(string what, Func<bool>? waiting = null)
    {
        var work = new NetworkWork(what, waiting);
        lock (Gate) Active.Add(work);
        return work;
    }

    /// <summary>Work begun and not ended.</summary>
    public static int InFlight
    {
        get { lock (Gate) return Active.Count; }
    }

    /// <summary>Something arrived: a waiting host looks again, and the work's real-time bound starts over.</summary>
    public void Progress()
    {
        lock (Gate)
        {
            _lastProgress = Stopwatch.GetTimestamp();
            _gaveUp = false;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>The outcome has been handed to the main thread; safe to call more than once.</summary>
    public void End()
    {
        lock (Gate)
        {
            if (Active.Remove(this)) Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Before a stepped frame: waits for the work in flight within <paramref name="limit"/>; zero holds nothing.</summary>
    public static void HoldFrame(TimeSpan limit)
    {
        if (limit > TimeSpan.Zero) WaitForAll(limit);
    }

    /// <summary>
    /// Stops waiting for every piece of work in flight now, without a word: its engine has shut down,
    /// and a later engine in the same process (tests) must not be held by what the old one began.
    /// </summary>
    public static void ForgetAll()
    {
        lock (Gate)
        {
            foreach (var work in Active) work._forgotten = true;
        }
    }

    /// <summary>
    /// Waits until no work in flight holds the frame: each piece has ended, has something for the main
    /// thread, or has made no progress for <paramref name="limit"/>. Each piece given up on is logged once.
    /// </summary>
    public static void WaitForAll(TimeSpan limit)
    {
        long limitTicks = (long)(limit.TotalSeconds * Stopwatch.Frequency);
        lock (Gate)
        {
            while (true)
            {
                long now = Stopwatch.GetTimestamp();
                long nearest = long.MaxValue;
                for (int i = 0; i < Active.Count; i++)
                {
                    var work = Active[i];
                    if (work._gaveUp || work._forgotten || (work._waiting != null && !work._waiting())) continue;
                    long left = work._lastProgress + limitTicks - now;
                    if (left <= 0)
                    {
                        work._gaveUp = true;
                        Runtime.EngineLog.Warning($"{work.What}: nothing after {limit.TotalSeconds:0.#} s; frames go on without waiting for it.");
                        continue;
                    }
                    nearest = Math.Min(nearest, left);
                }
                if (nearest == long.MaxValue) return;
                Monitor.Wait(Gate, TimeSpan.FromSeconds((double)nearest / Stopwatch.Frequency));
            }
        }
    }
}
