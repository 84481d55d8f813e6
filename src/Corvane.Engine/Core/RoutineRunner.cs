using System.Collections;

namespace Corvane.Engine.Core;

/// <summary>Keeps the routines waiting for each point of the frame and resumes them there.</summary>
public sealed class RoutineRunner
{
    readonly World _engine;
    readonly List<Routine> _polled = new(), _endOfFrame = new(), _fixedStep = new();
    readonly List<Routine> _endScratch = new(), _fixedScratch = new();

    internal RoutineRunner(World world) => _engine = world;

    /// <summary>Starts a routine (owned by a component, or by the engine when null); it runs now until its first wait.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner != null) (owner.OwnRoutines ??= new()).Add(r);
        r.Step(this);
        return r;
    }

    public int Count => _polled.Count + _endOfFrame.Count + _fixedStep.Count;

    /// <summary>Files the routine under what it yielded; false when it may go on at once.</summary>
    internal bool Schedule(Routine r, object? yielded)
    {
        var clock = _engine.Clock;
        switch (yielded)
        {
            case null:
                r.Wait = Routine.WaitKind.NextFrame; r.ResumeFrame = clock.FrameCount + 1; _polled.Add(r); return true;
            case WaitForEndOfFrame:
                r.Wait = Routine.WaitKind.EndOfFrame; _endOfFrame.Add(r); return true;
            case WaitForFixedUpdate:
                r.Wait = Routine.WaitKind.FixedStep; _fixedStep.Add(r); return true;
            case WaitForSeconds s:
                r.Wait = Routine.WaitKind.ScaledSeconds; r.WaitUntil = clock.ScaledTime + s.Seconds; _polled.Add(r); return true;
            case WaitForSecondsRealtime s:
                r.Wait = Routine.WaitKind.RealSeconds; r.WaitUntil = clock.RealtimeSinceStartup + s.Seconds; _polled.Add(r); return true;
            case IAsyncOperation op:
                if (op.IsDone) return false;
                r.Wait = Routine.WaitKind.Operation; r.WaitOn = op; _polled.Add(r); return true;
            case CustomWait w:
                if (!w.KeepWaiting) return false;
                r.Wait = Routine.WaitKind.Custom; r.WaitOn = w; _polled.Add(r); return true;
            case Routine other:
                if (other.IsDone) return false;
                r.Wait = Routine.WaitKind.Nested; (other.Waiters ??= new()).Add(r); return true;
            default:
                // Any other value waits one frame, as null does.
                r.Wait = Routine.WaitKind.NextFrame; r.ResumeFrame = clock.FrameCount + 1; _polled.Add(r); return true;
        }
    }

    internal void ResumeNow(Routine r)
    {
        if (!r.IsDone) r.Step(this);
    }

    /// <summary>Resumes every routine whose frame, time or operation has come.</summary>
    internal void RunPolled()
    {
        var clock = _engine.Clock;
        int n = _polled.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _polled[i];
            if (r.IsDone) continue;
            if (!Ready(r, clock)) { _polled[w++] = r; continue; }
            r.WaitOn = null;
            r.Step(this); // may append to _polled beyond n
        }
        // Keep what was appended while resuming, after the survivors.
        int appended = _polled.Count - n;
        for (int i = 0; i < appended; i++) _polled[w + i] = _polled[n + i];
        _polled.RemoveRange(w + appended, _polled.Count - (w + appended));
    }

    static bool Ready(Routine r, Clock clock) => r.Wait switch
    {
        Routine.WaitKind.NextFrame => clock.FrameCount >= r.ResumeFrame,
        // A small tolerance absorbs the rounding of summed frame durations.
        Routine.WaitKind.ScaledSeconds => clock.ScaledTime >= r.WaitUntil - 1e-7,
        Routine.WaitKind.RealSeconds => clock.RealtimeSinceStartup >= r.WaitUntil - 1e-7,
        Routine.WaitKind.Operation => ((IAsyncOperation)r.WaitOn!).IsDone,
        Routine.WaitKind.Custom => !((CustomWait)r.WaitOn!).KeepWaiting,
        _ => false,
    };

    internal void RunEndOfFrame() => RunList(_endOfFrame, _endScratch);
    internal void RunFixedStep() => RunList(_fixedStep, _fixedScratch);

    static void RunList(List<Routine> list, List<Routine> scratch)
    {
        if (list.Count == 0) return;
        scratch.AddRange(list);
        list.Clear(); // routines that wait again land in the fresh list for the next time
        foreach (var r in scratch) if (!r.IsDone) r.Step(World.Current.Routines);
        scratch.Clear();
    }

    internal void StopAll()
    {
        foreach (var r in _polled.ToArray()) r.Stop();
        foreach (var r in _endOfFrame.ToArray()) r.Stop();
        foreach (var r in _fixedStep.ToArray()) r.Stop();
        _polled.Clear(); _endOfFrame.Clear(); _fixedStep.Clear();
    }
}
