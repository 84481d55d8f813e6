using System.Collections;
using System.Globalization;
using Corvane.Engine.Core;

namespace Corvane;

// Delayed, repeated and per-frame calls of script functions, each a routine on the shared host.
public partial class Util
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The zone <see cref="FormatToDate"/> shows dates in; the device's own unless a test sets another.</summary>
    internal static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>Milliseconds since the Unix epoch (a replay reads the recorded clock).</summary>
    public static long GetTime() =>
        Engine.Runtime.Recording.RecordingSession.Observe(ClockChannel, "the wall clock", (long)(DateTime.UtcNow - Epoch).TotalMilliseconds);

    /// <summary>The recording channel of wall-clock reads.</summary>
    public const string ClockChannel = "clock";

    /// <summary>The local date-time <paramref name="timestamp"/> seconds after the epoch, formatted with <paramref name="fmt"/>.</summary>
    public static string FormatToDate(long timestamp, string fmt)
    {
        // The zone's offset at the epoch itself, as the device's clock had it then.
        var start = TimeZoneInfo.ConvertTimeFromUtc(Epoch, LocalZone);
        var at = start.AddMilliseconds(Math.Round((double)timestamp * 1000));
        return at.ToString(fmt, CultureInfo.CurrentCulture);
    }

    public static Routine WaitNextFrame(object? luafuc, object? args = null) => CoroutineManager.StartCoroutine(WaitForNextFrame(luafuc, args), true);

    public static Routine WaitFrame(object? luafuc, object? args = null) => CoroutineManager.StartCoroutine(WaitForFrameEnd(luafuc, args), true);

    public static Routine WaitSecond(float time, object? luafuc, object? args = null) => CoroutineManager.StartCoroutine(WaitTime(time, time, luafuc, args), true);

    public static Routine WaitTimeCallByStep(float sumTime, float stepTime, object? luafuc, object? args = null) =>
        CoroutineManager.StartCoroutine(WaitTime(sumTime, stepTime, luafuc, args), true);

    public static Routine Schedule(object? luafuc, float interval, int repeatNum) => CoroutineManager.StartCoroutine(ScheduleCoroutine(luafuc, interval, repeatNum), true);

    public static Routine ScheduleOnce(object? luafuc, float interval) => CoroutineManager.StartCoroutine(ScheduleCoroutine(luafuc, interval, 1), true);

    public static Routine ScheduleFrame(object? luafuc) => CoroutineManager.StartCoroutine(ScheduleFrameCoroutine(luafuc), true);

    public static void StopCoroutine(Routine? cor) => CoroutineManager.StopCoroutine(cor);

    // ---- routine builders (not for scripts) ----

    public static IEnumerator WaitForNextFrame(object? luafuc, object? args)
    {
        yield return null;
        LuaCalls.Call(luafuc, args);
    }

    public static IEnumerator WaitForFrameEnd(object? luafuc, object? args)
    {
        yield return WaitForEndOfFrame.Instance;
        LuaCalls.Call(luafuc, args);
    }

    /// <summary>Steps in scaled time, the end in real time: a paused game holds the calls but not the end.</summary>
    public static IEnumerator WaitTime(float sumTime, float stepTime, object? luafuc, object? args)
    {
        // One wait and one argument list for every step: a step allocates nothing.
        var step = new WaitForSeconds(stepTime);
        object?[] callArgs = [args];
        if (sumTime <= stepTime)
        {
            yield return step;
            LuaCalls.Call(luafuc, callArgs);
            yield break;
        }
        float endTime = Time.RealtimeSinceStartup + sumTime;
        float t = Time.RealtimeSinceStartup;
        while (t < endTime)
        {
            yield return step;
            t = Time.RealtimeSinceStartup; // read before the call: the last call is the first at or after the end
            if (!LuaCalls.Call(luafuc, callArgs)) yield break;
        }
    }

    public static IEnumerator ScheduleCoroutine(object? luafuc, float interval, int repeatNum)
    {
        // Each wait starts after the call before it, so a late frame delays the rest rather than catching up.
        // The wait is read when yielded, so one serves every repetition.
        var wait = new WaitForSeconds(interval);
        for (int i = 0; i < repeatNum;)
        {
            yield return wait;
            i++;
            if (!LuaCalls.CallWithoutArgs(luafuc)) yield break;
        }
    }

    public static IEnumerator ScheduleFrameCoroutine(object? luafuc)
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!LuaCalls.CallWithoutArgs(luafuc)) yield break; // its state closed: nobody is left to stop it
        }
    }
}
