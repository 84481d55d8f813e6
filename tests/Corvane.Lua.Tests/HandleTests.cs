/*
 * Tests who keeps what alive across the border between C# and Lua. A function handle holds its Lua
 * function until it is disposed, or until its finaliser's queued release runs on the main thread;
 * in the other direction, Lua holds C# objects that LiveObjectCount counts. After the state
 * closes, handles must refuse calls that want results and quietly ignore the rest.
 */
using Corvane.Engine.Core;

namespace Corvane.Lua.Tests;

public class HandleTests : LuaTestBase
{
    [Fact]
    public void Function_handle_calls_with_arguments_and_returns_results()
    {
        Lua.DoString("function pair(a, b) return b, a end");
        using var f = Lua.GetFunction("pair")!;
        // The int 1 comes back as the double 1.0, and the swapped order shows that both arguments
        // and both results get through.
        Assert.Equal(new object?[] { "y", 1.0 }, f.Call(1, "y"));
        Assert.Equal(7.0, ((LuaFunction)Eval("function(x) return x + 1 end")!).CallNumber(6));
    }

    [Fact]
    public void Disposed_handle_releases_the_function()
    {
        // The table has weak values, so probe does not keep the function alive; once make returns,
        // only the C# handle does.
        Lua.DoString("probe = setmetatable({}, { __mode = 'v' }) function make() local f = function() end probe[1] = f return f end");
        var f = (LuaFunction)Lua.CallFunction("make")![0]!;
        Lua.Collect();
        Assert.Equal(true, Eval("probe[1] ~= nil"));
        f.Dispose();
        Lua.Collect();
        Assert.Equal(true, Eval("probe[1] == nil"));
        var e = Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Contains("released", e.Message);
    }

    [Fact]
    public void Finalized_handle_queues_its_release_to_the_main_thread()
    {
        Lua.DoString("probe = setmetatable({}, { __mode = 'v' }) function make() local f = function() end probe[1] = f return f end");
        MakeAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collecting in Lua before the drain shows that the finaliser itself released nothing: the
        // function is still there and its release is waiting.
        Lua.Collect();
        Assert.Equal(true, Eval("probe[1] ~= nil"));
        Assert.True(MainThread.Pending > 0);
        MainThread.Drain();
        Lua.Collect();
        Assert.Equal(true, Eval("probe[1] == nil"));
    }

    /// <summary>
    /// Kept out of line so that no local or temporary of the test method can still refer to the
    /// handle when the .NET collector runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void MakeAndDrop() => _ = Lua.CallFunction("make");

    [Fact]
    public void Handles_are_inert_after_the_state_closes()
    {
        var f = Lua.GetFunction("print")!;
        var t = (LuaTable)Eval("{}")!;
        Lua.Close();
        Assert.False(f.IsAlive);
        var e = Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Contains("closed Lua state", e.Message);
        Assert.Throws<ObjectDisposedException>(() => t["x"]);
        // Work that ignores results ends with its state: timers and listeners it left fire into nothing.
        Assert.True(f.WorkEnded);
        f.Invoke("x");
        f.Invoke(1.0);
        f.Invoke(1.0, "y");
        // Disposing after the close must not throw either.
        f.Dispose();
        t.Dispose();
    }

    [Fact]
    public void Objects_held_only_by_Lua_are_released_when_collected()
    {
        Lua.DoString("for i = 1, 50 do local s = Test.Sample.New('t' .. i) end");
        // Two passes, since Lua frees a userdata only in a cycle after the one that ran its
        // finaliser. The count taken next is a baseline, so objects that are still held do not
        // matter.
        Lua.Collect();
        Lua.Collect();
        int before = Lua.LiveObjectCount;
        Lua.DoString("keep = Test.Sample.New('k')");
        Assert.Equal(before + 1, Lua.LiveObjectCount);
        Lua.DoString("keep = nil");
        Lua.Collect();
        Lua.Collect();
        Assert.Equal(before, Lua.LiveObjectCount);
    }
}
