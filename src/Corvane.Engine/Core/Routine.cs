using System.Collections;

namespace Corvane.Engine.Core;

/// <summary>A running routine; its handle stops it.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, EndOfFrame, FixedStep, ScaledSeconds, RealSeconds, Operation, Custom, Nested }

    readonly Stack<IEnumerator> _frames = new();
    internal readonly Component? Owner;
    internal WaitKind Wait;
    internal double WaitUntil;
    internal int ResumeFrame;
    internal object? WaitOn;
    internal Routine? Parent;

    internal Routine(Component? owner, IEnumerator body) { Owner = owner; _frames.Push(body); }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        Finish(failed: false, notifyParent: false);
    }

    /// <summary>Advances the routine until it waits again or ends.</summary>
    internal void Step(RoutineRunner runner)
    {
        Wait = WaitKind.None;
        while (!IsDone)
        {
            var top = _frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Runtime.EngineLog.Exception(e);
                Finish(failed: true, notifyParent: true);
                return;
            }
            if (IsDone) return; // stopped from inside its own step (a callback stopping its routine)
            if (!more)
            {
                _frames.Pop();
                if (_frames.Count == 0) { Finish(failed: false, notifyParent: true); return; }
                continue; // a nested enumerator ended: its caller goes on at once
            }
            if (top.Current is IEnumerator nested) { _frames.Push(nested); continue; }
            if (runner.Schedule(this, top.Current)) return;
        }
    }

    void Finish(bool failed, bool notifyParent)
    {
        IsDone = true;
        Failed = failed;
        _frames.Clear();
        Owner?.OwnRoutines?.Remove(this);
        var waiting = Waiters;
        Waiters = null;
        if (waiting == null) return;
        foreach (var w in waiting)
        {
            if (w.IsDone) continue;
            // A failure propagates to the routines waiting on it, as an exception would.
            if (failed && notifyParent) w.Finish(failed: true, notifyParent: true);
            else World.Current.Routines.ResumeNow(w);
        }
    }

    internal List<Routine>? Waiters;
}
