using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tween;

/// <summary>
/// A float moving from a start to an end value over a duration, advanced once per frame by the
/// engine. It plays as soon as it is made, from the frame after; settings are chained.
/// </summary>
public sealed class Tween
{
    // Absorbs the rounding of summed frame durations, as the routine waits do.
    const double Tolerance = 1e-7;

    readonly Func<float>? _getter;
    readonly Action<float> _setter;
    float _from;
    readonly float _to;
    Ease _ease = Ease.Linear;
    int _loops = 1;
    LoopType _loopType = LoopType.Restart;
    double _delayLeft, _elapsed;
    bool _started, _paused;
    Action? _onUpdate, _onComplete;

    internal Tween(Func<float>? getter, Action<float> setter, float from, float to, float duration, int createdFrame)
    {
        _getter = getter;
        _setter = setter;
        _from = from;
        _to = to;
        Duration = Math.Max(0, duration);
        CreatedFrame = createdFrame;
    }

    internal int CreatedFrame { get; }

    public float Duration { get; }
    public float EndValue => _to;

    /// <summary>False once completed or killed; it never moves again.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True when it ran to its end (or was killed with completion).</summary>
    public bool IsComplete { get; private set; }

    public bool IsPlaying => IsActive && !_paused;

    /// <summary>Seconds played, not counting the delay.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => Duration <= 0 ? (IsComplete ? Math.Max(1, _loops) : 0)
        : (int)Math.Min(Math.Floor((_elapsed + Tolerance) / Duration), _loops < 0 ? int.MaxValue : _loops);

    /// <summary>Advances with unscaled time, ignoring the time scale.</summary>
    public bool IgnoresTimeScale { get; private set; }

    public Tween SetEase(Ease ease) { _ease = ease; return this; }

    /// <summary>Plays <paramref name="count"/> loops in all; -1 (any negative) loops forever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        _loopType = type;
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start value is read when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!_started) _delayLeft = Math.Max(0, seconds);
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoresTimeScale = ignore; return this; }

    /// <summary>Called after each change of the value.</summary>
    public Tween OnUpdate(Action action) { _onUpdate = action; return this; }

    /// <summary>Called once, when the tween completes.</summary>
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        else IsActive = false;
    }

    /// <summary>A routine wait that ends when the tween completes or is killed.</summary>
    public CustomWait WaitForCompletion() => new CompletionWait(this);

    sealed class CompletionWait(Tween tween) : CustomWait
    {
        public override bool KeepWaiting => tween.IsActive;
    }

    internal void Advance(double seconds)
    {
        if (!IsActive || _paused) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= seconds;
            if (_delayLeft > Tolerance) return;
            seconds = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        Begin();
        if (!IsActive) return;
        _elapsed += seconds;
        if (_loops > 0 && _elapsed >= Duration * _loops - Tolerance) { Complete(); return; }
        if (Apply(ValueAt(_elapsed))) Call(_onUpdate);
    }

    // The start value of a getter form is read when the tween starts, not when it is made.
    void Begin()
    {
        if (_started) return;
        _started = true;
        if (_getter == null) return;
        try { _from = _getter(); }
        catch (Exception e) { EngineLog.Exception(e); IsActive = false; }
    }

    float ValueAt(double elapsed)
    {
        if (Duration <= 0) return _to;
        double loop = Math.Floor(elapsed / Duration);
        double t = (elapsed - loop * Duration) / Duration;
        if (_loopType == LoopType.Yoyo && ((long)loop & 1) == 1) t = 1 - t;
        return Lerp(Easing.Evaluate(_ease, (float)t));
    }

    float Lerp(float factor) => _from + (_to - _from) * factor;

    // Finite tweens end where their last loop ends; an endless one at the end of the loop it is in.
    float FinalValue()
    {
        long lastLoop = _loops > 0 ? _loops - 1
            : Duration <= 0 ? 0 : (long)Math.Floor(_elapsed / Duration);
        bool backwards = _loopType == LoopType.Yoyo && (lastLoop & 1) == 1;
        return backwards ? _from : _to;
    }

    void Complete()
    {
        Begin();
        if (!IsActive) return;
        if (_loops > 0) _elapsed = Duration * _loops;
        IsActive = false;
        IsComplete = true;
        if (Apply(FinalValue())) Call(_onUpdate);
        Call(_onComplete);
    }

    bool Apply(float value)
    {
        try { _setter(value); return true; }
        catch (Exception e)
        {
            // A target that can no longer take values ends the tween.
            EngineLog.Exception(e);
            IsActive = false;
            return false;
        }
    }

    static void Call(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
