using System.Collections;
using System.Globalization;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Rolls the number shown by the text beside it from one value to another: one unit at a time at a
/// fixed interval, or in steps that grow as the time left shrinks, so a timed roll ends on time at
/// any frame rate. Each value is written through a composite format ("{0}", "{0:N0} gold").
/// </summary>
public sealed class JumpNumber : Component
{
    Routine? _coroutine;
    Text? _text;

    /// <summary>Whether a roll is running.</summary>
    public bool IsRolling => _coroutine is { IsDone: false };

    protected override void Start() => _text = GetComponent<Text>();

    /// <summary>Counts up by one from the lower to the higher value, one value every <paramref name="timeDiff"/> seconds.</summary>
    public void Increase(int start, int end, float timeDiff, string formatData) =>
        Run(formatData, () => Units(Math.Min(start, end), Math.Max(start, end), timeDiff, formatData));

    /// <summary>Rolls up from the lower to the higher value in about <paramref name="time"/> seconds.</summary>
    public void IncreaseByTime(int start, int end, float time, string formatData) =>
        Run(formatData, () => Timed(Math.Min(start, end), Math.Max(start, end), time, formatData, up: true));

    /// <summary>Rolls down from the higher to the lower value in about <paramref name="time"/> seconds.</summary>
    public void DecreaseByTime(int start, int end, float time, string formatData) =>
        Run(formatData, () => Timed(Math.Min(start, end), Math.Max(start, end), time, formatData, up: false));

    /// <summary>Rolls from <paramref name="start"/> to <paramref name="end"/> in the direction they give.</summary>
    public void JumpsNumByTimes(int start, int end, float time, string formatData)
    {
        if (end < start) DecreaseByTime(start, end, time, formatData);
        else IncreaseByTime(start, end, time, formatData);
    }

    void Run(string formatData, Func<IEnumerator> roll)
    {
        if (_text is not { IsDestroyed: false }) return;
        ArgumentNullException.ThrowIfNull(formatData);
        StopAllRoutines();
        _coroutine = StartRoutine(roll());
    }

    void Write(string formatData, int value)
    {
        if (_text is { IsDestroyed: false } text) text.text = string.Format(CultureInfo.InvariantCulture, formatData, value);
    }

    IEnumerator Units(int low, int high, float timeDiff, string formatData)
    {
        for (int i = 0; i <= high - low; i++)
        {
            Write(formatData, low + i);
            yield return new WaitForSeconds(timeDiff);
        }
    }

    IEnumerator Timed(int low, int high, float time, string formatData, bool up)
    {
        long d = (long)high - low;
        float remaining = Math.Max(time, Time.DeltaTime);
        long i = 0;
        while (i <= d)
        {
            // Out of time with values left: the end value below closes the roll.
            if (remaining <= 0) break;
            long step = (long)Math.Ceiling(Time.DeltaTime * (d - i + 1) / remaining);
            remaining -= Time.DeltaTime;
            Write(formatData, (int)(up ? low + i : high - i));
            yield return null;
            // A paused clock gives no step; the roll waits for time to move.
            i += step;
        }
        Write(formatData, up ? high : low);
    }
}
