using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class LuaManagerTests
{
    [Fact]
    public void Build_over_frames_ends_started_with_the_bindings_and_a_driver()
    {
        using var f = new HostFixture(build: false);
        var routine = f.Host.StartRoutine(f.Host.InitStartEx());
        f.Shell.StepUntil(() => routine.IsDone, maxFrames: 30);
        Assert.False(routine.Failed);
        Assert.True(f.Host.BindLuaFinished);
        Assert.Equal("Corvane.LuaManager", f.Eval("tostring(Corvane.LuaManager)"));
        Assert.NotNull(f.Host.Looper);
    }
}
