using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class OsExitTests
{
    [Theory]
    [InlineData("os.exit()", 0)]
    [InlineData("os.exit(7)", 7)]
    [InlineData("os.exit('5')", 5)]
    [InlineData("os.exit(true)", 0, true)]
    [InlineData("os.exit(false)", 1, true)]
    public void Exit_asks_the_running_engine_to_quit_with_the_status_and_stops_the_script(string call, int status, bool jitOnly = false)
    {
        using var f = new HostFixture();
        if (jitOnly && f.Host.State!.Runtime != LuaRuntimeKind.LuaJit)
        {
            // PUC Lua takes numbers only, as its own exit does
            f.Run("ok, e = pcall(function() " + call + " end)");
            Assert.Equal(false, f.Eval("ok"));
            Assert.Contains("bad argument #1 to 'exit' (number expected, got boolean)", (string)f.Eval("e")!);
            Assert.False(f.Shell.World.QuitRequested);
            return;
        }
        f.Run("after = false; ok = pcall(function() " + call + "; after = true end)");
        Assert.Equal(false, f.Eval("ok"));
        Assert.Equal(false, f.Eval("after"));
        Assert.True(f.Shell.World.QuitRequested);
        Assert.Equal(status, f.Shell.World.ExitCode);
    }

    [Fact]
    public void An_exit_that_reaches_the_host_is_not_logged_as_a_failure()
    {
        using var f = new HostFixture();
        var e = Assert.Throws<LuaException>(() => f.Run("os.exit(2)"));
        f.Shell.Log.Clear();
        Corvane.Engine.Runtime.EngineLog.Exception(e);
        Assert.Empty(f.Shell.Log);
        Assert.Equal(2, f.Shell.World.ExitCode);
    }
}
