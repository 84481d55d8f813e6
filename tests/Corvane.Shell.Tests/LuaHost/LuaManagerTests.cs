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
        f.Host.StepFramesWhile(() => !routine.IsDone, f.Shell);
        Assert.False(routine.Failed);
        Assert.True(f.Host.BindLuaFinished);
        Assert.Equal("Corvane.LuaManager", f.Eval("tostring(Corvane.LuaManager)"));
        Assert.Equal("{\"a\":[1,2]}", f.Eval("require('cjson').encode({ a = { 1, 2 } })"));
        Assert.Single(f.Object.Components.OfType<LuaLooper>());
    }

    [Fact]
    public void Closing_while_the_binder_runs_waits_for_it_first()
    {
        using var f = new HostFixture(build: false);
        f.Host.StartRoutine(f.Host.InitStartEx());
        // Five frames: close, then the four one-frame steps; the binder has just been started.
        for (int i = 0; i < 5; i++) f.Shell.World.Step(1.0 / 30); // plain steps: no waiting for the binder
        var state = f.Host.State!;
        f.Host.Close();
        Assert.True(f.Host.BindLuaFinished);
        Assert.True(state.IsClosed);
    }

    [Theory]
    [InlineData(false)] // the state pulled from under the build: the start raises the build's failure
    [InlineData(true)]  // the host closed meanwhile: the start builds a state of its own
    public void A_build_ahead_cut_short_fails_the_start_or_is_done_again(bool closedByHost)
    {
        using var f = new HostFixture(build: false);
        f.Host.BuildAhead();
        f.Shell.StepUntil(() => f.Host.State != null);
        var ahead = f.Host.State!;
        if (closedByHost) f.Host.Close();
        else ahead.Close();
        var start = f.Host.StartRoutine(f.Host.InitStartEx());
        f.Host.StepFramesWhile(() => !start.IsDone, f.Shell);
        Assert.Equal(!closedByHost, start.Failed);
        Assert.Equal(!closedByHost, f.Shell.Log.Any(l => l.Contains("the Lua state is closed")));
        Assert.Equal(closedByHost, f.Object.Components.OfType<LuaLooper>().Any()); // a failed build is never started
        if (closedByHost) Assert.Equal("Corvane.LuaManager", f.Eval("tostring(Corvane.LuaManager)"));
    }

    [Fact]
    public void Starting_twice_leaves_one_state_and_one_driver()
    {
        using var f = new HostFixture();
        var first = f.Host.State!;
        f.Host.InitStart();
        Assert.True(first.IsClosed);
        Assert.False(f.Host.State!.IsClosed);
        Assert.Single(f.Object.Components.OfType<LuaLooper>());
        f.Host.Close();
        f.Host.Close();
        Assert.Null(f.Host.State);
        Assert.Empty(f.Object.Components.OfType<LuaLooper>());
    }

    [Theory]
    [InlineData("G = {}", "G.SceneMgrListener.sceneLoaded")]          // a table on the way is missing
    [InlineData("G = { SceneMgrListener = { sceneLoaded = {} } }", "G.SceneMgrListener.sceneLoaded")] // not a function
    [InlineData("", "nowhere")]                                        // a missing global
    public void Calls_to_missing_functions_return_nothing_and_log_it(string setup, string path)
    {
        using var f = new HostFixture();
        f.Run(setup);
        Assert.Null(f.Host.CallFunction(path, "x"));
        Assert.Contains("Lua function " + path + " not exists", f.Shell.Log);
    }

    [Fact]
    public void Calls_pass_every_argument_and_return_every_result()
    {
        using var f = new HostFixture();
        f.Run("G = { T = { f = function(a, b, c) return c, b, select('#', a, b, c) end } }; g = function() return 'global' end");
        Assert.Equal(new object?[] { 3.0, null, 3.0 }, f.Host.CallFunction("G.T.f", 1, null, 3));
        Assert.Equal(new object?[] { "global" }, f.Host.CallFunction("g"));
        Assert.Equal(new object?[] { "global" }, Util.CallMethod("_G", "g"));
    }

    [Fact]
    public void A_call_by_path_with_reference_arguments_and_no_results_allocates_nothing()
    {
        using var f = new HostFixture();
        f.Run("seen = { n = 0 }; G = { T = { tick = function(a, b) seen.n = seen.n + 1; seen.a = a; seen.b = b end } }");
        const string payload = "message";
        var bytes = new byte[] { 1, 2 };
        f.Host.CallFunction("G.T.tick", payload, bytes); // warm: the path's keys, first compilation
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) f.Host.CallFunction("G.T.tick", payload, bytes);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(201.0, f.Eval("seen.n"));
        Assert.Equal("message", f.Eval("seen.a"));
    }

    [Fact]
    public void A_Lua_error_reaches_the_caller_with_its_text_and_the_state_stays_usable()
    {
        using var f = new HostFixture();
        f.Run("G = { T = { f = function() error('boom') end } }");
        var e = Assert.Throws<LuaException>(() => f.Host.CallFunction("G.T.f"));
        Assert.Contains("boom", e.LuaMessage);
        Assert.Contains("traceback", e.LuaTraceback);
        Assert.Equal(2.0, f.Eval("1 + 1"));
    }

    [Fact]
    public void Util_call_method_without_a_host_returns_nothing()
    {
        using var shell = new ShellFixture();
        Assert.Null(Util.CallMethod("G.X", "f"));
    }

    [Fact]
    public void Search_folders_follow_the_framework_root_come_before_the_default_entries_and_must_be_absolute()
    {
        using var f = new HostFixture();
        var root = AppConst.FrameworkRoot;
        Assert.Equal(new[] { root + "/orvix-lua/?.lua", root + "/BindingLua/?.lua", root + "/orvix-lua/sprotoparse/?.lua" },
            f.Host.Loader!.SearchPaths.Take(3));
        Assert.Contains("./?.lua", f.Host.Loader.SearchPaths.Skip(3));
        f.Host.AddSearchFolder("/opt/more-lua");
        Assert.Equal("/opt/more-lua/?.lua", f.Host.Loader.SearchPaths[3]);
        var e = Assert.Throws<InvalidOperationException>(() => f.Host.AddSearchFolder("relative/lua"));
        Assert.Equal("relative/lua is not a full path", e.Message);
    }

    [Theory]
    [InlineData(true, false, false)]  // bundle mode, loose folder present: no search folder
    [InlineData(false, false, true)]  // loose files
    [InlineData(true, true, true)]    // protected bundle: the folders as well
    public void Bundle_mode_and_protection_decide_the_search_folders(bool bundleMode, bool encrypt, bool folders)
    {
        using var f = new HostFixture(bundleMode, build: false);
        if (!encrypt) Directory.CreateDirectory(Application.StreamingAssetsPath + "/Lua");
        var host = f.WakeNewHost("Other");
        Assert.Equal(encrypt, host.isEncryptLua);
        host.InitStart();
        Assert.Equal(folders, host.Loader!.SearchPaths.Any(p => p.StartsWith(AppConst.FrameworkRoot)));
        Assert.Equal(bundleMode || encrypt, host.Loader.beZip);
        host.Close();
    }

    [Fact]
    public void Isencryptlua_set_in_the_scene_stays_on_mobile_platforms()
    {
        using var shell = new ShellFixture(RuntimePlatform.Android);
        var host = new SceneObject("Host").AddComponent<LuaManager>();
        Assert.False(host.isEncryptLua);
        Assert.Same(host, LuaManager.instance);
    }
}
