/*
 * Checks the timer functions that Lua scripts reach through Corvane.Util, along with its time and
 * date helpers. The constructor defines a Lua function, note, that appends a record to the global
 * table calls; tests pass it as the callback, advance the headless host by Step, and read the
 * records back through Count and Frames. Frame lengths are chosen by each test, so the expected
 * frame numbers follow from arithmetic and not from the machine's speed. A restart of the Lua host
 * discards U, calls and note, so a test that restarts must define its own again.
 */
using Corvane.Engine.Core;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Timers;

public sealed class TimerTests : IDisposable
{
    readonly HostFixture f = new();

    /// <summary>
    /// In each record, n is the number of arguments, which tells a call without arguments from one
    /// that passes nil, and arg is the first argument only, since the parentheses cut the list to
    /// one value.
    /// </summary>
    public TimerTests() =>
        f.Run("""
            U = Corvane.Util
            calls = {}
            function note(...) calls[#calls + 1] = { n = select('#', ...), arg = (...), frame = Time.FrameCount, real = Time.RealtimeSinceStartup } end
            """);

    public void Dispose() => f.Dispose();

    int Count => Convert.ToInt32(f.Eval("#calls"));
    /// <summary>
    /// Lua tables count from 1, hence the range; with no calls the range is empty and so is the
    /// result.
    /// </summary>
    int[] Frames => Enumerable.Range(1, Count).Select(i => Convert.ToInt32(f.Eval($"calls[{i}].frame"))).ToArray();
    void Step(int frames, double seconds) => f.Shell.Host.StepFrames(frames, seconds);

    [Fact]
    public void Each_wait_calls_later_never_inside_the_starting_call()
    {
        f.Run("""
            U.WaitSecond(0, note, 'second')
            U.WaitNextFrame(note, 'next')
            U.WaitFrame(note, 'end')
            U.WaitNextFrame(function() note('outer'); U.WaitFrame(note, 'same frame end') end)
            """);
        Assert.Equal(0, Count);
        Step(1, 1.0 / 30);
        // End-of-frame calls come after the ordinary ones, and one requested during the frame
        // still runs at the end of that same frame, so all five land in a single step.
        Assert.Equal("second,next,outer,end,same frame end", f.Eval("(function() local t = {} for i, c in ipairs(calls) do t[i] = c.arg end return table.concat(t, ',') end)()"));
        Assert.All(Frames, frame => Assert.Equal(Time.FrameCount, frame));
        // Further frames must add nothing, which shows that each wait fires once.
        Step(5, 1.0 / 30);
        Assert.Equal(5, Count);
    }

    /// <summary>
    /// Frames last 0.125 s, which binary floating point holds exactly, so no drift blurs the
    /// counts. A step of 0.3 s rounds up to three frames (0.375 s), giving calls at frames 3, 6 and
    /// 9; the one at frame 6 (0.75 s) is still short of 1.0 s, so another follows.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0, new[] { 8 })]           // one call, after a second
    [InlineData(1.0, 0.25, new[] { 2, 4, 6, 8 })] // every quarter second, the last at the end
    [InlineData(1.0, 0.3, new[] { 3, 6, 9 })]     // the call at 0.75 s still sees time left: one more at 1.125 s
    [InlineData(0.5, 2.0, new[] { 16 })]          // a step longer than the whole: one call after the step
    public void Wait_time_call_by_step_counts(double sumTime, double stepTime, int[] frames)
    {
        int start = Time.FrameCount;
        f.Run($"U.WaitTimeCallByStep({sumTime}, {stepTime}, note, 'a')");
        Step(40, 0.125);
        Assert.Equal(frames, Frames.Select(fr => fr - start).ToArray());
        Assert.Equal("a", f.Eval("calls[1].arg"));
    }

    [Fact]
    public void A_paused_game_holds_the_steps_and_then_makes_exactly_one_more_call()
    {
        // The waits between calls follow scaled time while the end is judged by real time. The
        // pause therefore freezes the second wait, and after the resume that wait completes, makes
        // its call and finds the end already passed. The gap is 5 s of pause plus the 0.25 s step,
        // so 5.25 s.
        f.Run("U.WaitTimeCallByStep(1, 0.25, note, 'a')");
        Step(2, 0.125);
        Assert.Equal(1, Count);
        Time.TimeScale = 0;
        Step(40, 0.125); // five real seconds pass, well beyond the end
        Assert.Equal(1, Count);
        Time.TimeScale = 1;
        Step(40, 0.125);
        Assert.Equal(2, Count);
        // Two frames after the resume, with the end long past.
        Assert.Equal(5.25, Convert.ToDouble(f.Eval("calls[2].real - calls[1].real")), 3);
    }

    [Fact]
    public void Schedule_calls_the_count_without_arguments_and_does_not_catch_up()
    {
        int start = Time.FrameCount;
        // A fractional count is cut down, so 2.7 gives two calls. Both schedules fire at frames 3
        // and 6, and only the one with count 3 fires at frame 9.
        f.Run("U.Schedule(note, 0.5, 3); U.Schedule(note, 0.5, 2.7)");
        Step(20, 0.2);
        // 0.5 s rounds up to three frames of 0.2 s each time: 0.6, 1.2, 1.8 rather than 0.6, 1.0, 1.6.
        Assert.Equal(new[] { 3, 3, 6, 6, 9 }, Frames.Select(fr => fr - start).ToArray());
        Assert.Equal(0.0, f.Eval("calls[1].n"));
    }

    [Theory]
    [InlineData("U.Schedule(note, 0.5, 0)")]
    [InlineData("U.Schedule(note, 0.5, -3)")]
    public void Schedule_without_a_positive_count_ends_at_once(string start)
    {
        // The routine is already done when Schedule returns, before any frame has run.
        var routine = (Routine)f.Eval(start)!;
        Assert.True(routine.IsDone);
        Step(10, 0.25);
        Assert.Equal(0, Count);
        f.Run("U.StopCoroutine(" + start + ")"); // stopping an ended routine changes nothing
    }

    [Fact]
    public void Schedule_once_calls_once()
    {
        f.Run("U.ScheduleOnce(note, 0.25)");
        Step(10, 0.125);
        // Ten frames have run since the start, so FrameCount - 10 is the starting frame; 0.25 s at
        // 0.125 s a frame is due two frames later.
        Assert.Equal(new[] { 2 }, Frames.Select(fr => fr - (Time.FrameCount - 10)).ToArray());
        Assert.Equal(0.0, f.Eval("calls[1].n"));
    }

    [Fact]
    public void Schedule_frame_calls_once_per_frame_until_stopped()
    {
        f.Run("handle = U.ScheduleFrame(note)");
        Assert.Equal(0, Count);
        Step(5, 1.0 / 30);
        Assert.Equal(5, Count);
        // The expected list is the last five frames including the current one: at frame 12 it
        // would be 8 to 12.
        Assert.Equal(Enumerable.Range(Time.FrameCount - 4, 5).ToArray(), Frames);
        f.Run("U.StopCoroutine(handle)");
        Step(5, 1.0 / 30);
        Assert.Equal(5, Count);
        f.Run("U.StopCoroutine(handle)");
    }

    [Fact]
    public void Stopping_a_waiting_routine_cancels_its_call()
    {
        f.Run("h = U.WaitSecond(0.5, note, 'x'); U.StopCoroutine(h)");
        Step(10, 0.125);
        Assert.Equal(0, Count);
    }

    [Fact]
    public void A_failing_call_ends_its_schedule_only()
    {
        // The failing schedule and the healthy one share an interval, so they come due in the same
        // frames. The first stops after one error, leaving fails at 1, while the second still
        // makes its three calls.
        f.Run("""
            fails = 0
            U.Schedule(function() fails = fails + 1; error('timer broke') end, 0.25, 3)
            U.Schedule(note, 0.25, 3)
            U.WaitSecond(0.25, nil)
            """);
        Step(10, 0.125);
        Assert.Equal(1.0, f.Eval("fails"));
        Assert.Equal(3, Count);
        Assert.Contains(f.Shell.Log, m => m.Contains("timer broke"));
        Assert.Contains(f.Shell.Log, m => m.Contains("a Lua function was expected"));
    }

    [Fact]
    public void Repeating_timers_allocate_nothing_per_firing()
    {
        f.Run("""
            fired = 0
            local function tick() fired = fired + 1 end
            U.Schedule(tick, 1 / 30, 1000)
            U.WaitTimeCallByStep(1000, 1 / 30, tick, 'step')
            U.ScheduleFrame(tick)
            """);
        // These first frames let one-time allocations happen before the measurement starts.
        Step(5, 1.0 / 30);
        double firedBefore = Convert.ToDouble(f.Eval("fired"));
        // The counter covers the current thread only, and Eval may allocate, so fired is read
        // before this point and again only after the difference has been taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(30, 1.0 / 30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each of the three timers fires once a frame, so 30 frames give 90 calls; this proves
        // that the zero below was measured on timers that were really running.
        Assert.Equal(90.0, Convert.ToDouble(f.Eval("fired")) - firedBefore);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Timers_run_on_one_kept_host_and_survive_a_scene_load()
    {
        f.Shell.World.Scenes.AddSource(name => name == "other" ? SceneTemplate.Parse("""{ "name": "other", "objects": [] }""") : null);
        f.Run("U.WaitSecond(0.5, note, 'after load')");
        f.Shell.World.Scenes.LoadScene("other");
        // Six frames make 0.75 s, enough to pass the 0.5 s wait that began before the load.
        Step(6, 0.125);
        // The guard makes a missing call yield nil and fail the assertion, where indexing calls[1]
        // directly would raise a Lua error.
        Assert.Equal("after load", f.Eval("calls[1] and calls[1].arg"));
        var host = Assert.Single(f.Shell.World.Scenes.PersistentScene.Roots, r => r.Name == CoroutineManager.HostObjectName);
        Assert.NotNull(host.GetComponent<CoroutineHost>());
    }

    [Fact]
    public void Work_of_a_closed_state_ends_quietly_and_the_new_states_timers_fire()
    {
        f.Run("""
            U.WaitSecond(0.5, note, 'old')
            U.Schedule(note, 0.25, 10)
            U.WaitTimeCallByStep(2, 0.25, note, 'old step')
            every = U.ScheduleFrame(note)
            U.AddLuaEvent('restart.probe', note, 'old bus')
            """);
        // The routine is fetched as a C# object before the restart, because the global every does
        // not outlive its Lua state.
        var every = (Routine)f.Eval("every")!;
        f.Host.InitStart();
        // Cleared after the restart so that the later check for an empty log covers only what the
        // old timers and the new state write from here on.
        f.Shell.Log.Clear();
        f.Run("""
            U = Corvane.Util
            fired = {}
            U.WaitSecond(0.5, function(a) fired[#fired + 1] = a end, 'new')
            U.AddLuaEvent('restart.probe', function(a) fired[#fired + 1] = a end, 'new bus')
            """);
        // 1.25 s is long enough for the old 0.5 s wait and several 0.25 s steps to come due, so
        // any that were still alive would show up in the log.
        Step(10, 0.125);
        f.Run("U.DispatchLuaEvent('restart.probe')");

        Assert.Empty(f.Shell.Log);
        Assert.Equal("new,new bus", f.Eval("table.concat(fired, ',')"));
        Assert.True(every.IsDone); // a repeating timer of the old state does not tick on forever
    }

    [Fact]
    public void Get_time_is_in_milliseconds_since_the_epoch()
    {
        // Clock readings on both sides bracket the value, so the test needs no tolerance.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = Convert.ToInt64(f.Eval("Corvane.Util.GetTime()"));
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(now, before, after);
    }

    [Theory]
    [InlineData("America/New_York", 0L, "1969-12-31 19:00:00")]
    [InlineData("UTC", 0L, "1970-01-01 00:00:00")]
    [InlineData("Asia/Shanghai", 0L, "1970-01-01 08:00:00")]
    [InlineData("Europe/London", 0L, "1970-01-01 01:00:00")]          // the zone kept summer time all year then
    [InlineData("Europe/London", 1704110400L, "2024-01-01 13:00:00")] // the epoch's offset, not this winter date's own
    [InlineData("Asia/Shanghai", 86399L, "1970-01-02 07:59:59")]
    public void Format_to_date_shows_seconds_after_the_epoch_in_the_local_zone(string zone, long seconds, string expected)
    {
        // LocalZone is static, so the old value is put back in finally; otherwise a failed
        // assertion would leave the zone changed for later tests.
        var saved = Util.LocalZone;
        Util.LocalZone = TimeZoneInfo.FindSystemTimeZoneById(zone);
        try
        {
            Assert.Equal(expected, f.Eval($"Corvane.Util.FormatToDate({seconds}, 'yyyy-MM-dd HH:mm:ss')"));
            // Characters 8 to 9 of the expected text are the day, such as 31 in 1969-12-31; the
            // quoted word in the format must come out literally.
            Assert.Equal("day " + expected[8..10], f.Eval($"Corvane.Util.FormatToDate({seconds}, \"'day' dd\")"));
        }
        finally { Util.LocalZone = saved; }
    }
}
