using Corvane.Engine.Core;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class CoroutineTests
{
    static double Num(HostFixture f, string expr) => (double)f.Eval(expr)!;

    [Fact]
    public void Waits_resume_after_scaled_seconds_the_next_frame_and_the_end_of_frame()
    {
        using var f = new HostFixture();
        f.Run("""
            log = {}
            coroutine.run(function(a)
              log[#log + 1] = a .. Time.FrameCount
              coroutine.sleep(0.5)
              log[#log + 1] = 's' .. Time.FrameCount
              coroutine.nextframe()
              log[#log + 1] = 'n' .. Time.FrameCount
              coroutine.endofframe()
              log[#log + 1] = 'e' .. Time.FrameCount
              coroutine.nextphysics()
              log[#log + 1] = 'p'
            end, 'start')
            """);
        Time.TimeScale = 0.5f; // half speed: 0.5 scaled seconds take 30 frames of 1/30 s
        f.Shell.Host.StepFrames(29);
        Assert.Equal(1.0, Num(f, "#log"));
        f.Shell.Host.Step();
        Assert.Equal("s30", f.Eval("log[2]"));
        f.Shell.Host.Step();
        Assert.Equal("n31", f.Eval("log[3]"));
        Assert.Equal("e31", f.Eval("log[4]")); // the end of the same frame
        f.Shell.Host.StepFrames(2);
        Assert.Equal("p", f.Eval("log[5]"));
        Assert.Equal("start0", f.Eval("log[1]"));
    }

    [Fact]
    public void A_cancelled_coroutine_never_resumes()
    {
        using var f = new HostFixture();
        f.Run("done = false; co = coroutine.run(function() coroutine.sleep(0.1); done = true end)");
        Assert.Equal(true, f.Eval("coroutine.cancel(co)"));
        Assert.Equal(false, f.Eval("coroutine.cancel(co)"));
        f.Shell.Host.StepFrames(10);
        Assert.Equal(false, f.Eval("done"));
    }

    [Fact]
    public void Waiting_outside_a_coroutine_is_an_error_and_closing_stops_the_waits()
    {
        using var f = new HostFixture();
        var e = Assert.Throws<LuaException>(() => f.Run("coroutine.sleep(1)"));
        Assert.Contains("inside a coroutine", e.LuaMessage);
        f.Run("coroutine.run(function() coroutine.sleep(0.1); error('must not run') end)");
        f.Host.Close();
        f.Shell.Host.StepFrames(10);
        Assert.DoesNotContain(f.Shell.Log, l => l.Contains("must not run"));
    }

    [Fact]
    public void Frame_events_reach_listeners_until_removed_and_one_failure_spares_the_others()
    {
        using var f = new HostFixture();
        f.Run("""
            n, late, phys, obj = 0, 0, 0, { k = 2 }
            function step(self, dt) n = n + self.k end
            FrameEvents.OnUpdate:Add(step, obj)
            FrameEvents.OnUpdate:Add(function() error('bad listener') end)
            FrameEvents.OnLateUpdate:Add(function(dt) late = late + dt end)
            FrameEvents.OnPhysicsStep:Add(function(dt) phys = phys + 1 end)
            """);
        f.Shell.Host.StepFrames(3, 0.02);
        Assert.Equal(6.0, Num(f, "n"));
        Assert.Equal(0.06, Num(f, "late"), 5);
        Assert.Equal(3.0, Num(f, "phys"));
        Assert.Contains(f.Shell.Log, l => l.Contains("FrameEvents.OnUpdate") && l.Contains("bad listener"));
        f.Run("FrameEvents.OnUpdate:Remove(step, obj)");
        f.Shell.Host.Step();
        Assert.Equal(6.0, Num(f, "n"));
    }
}
