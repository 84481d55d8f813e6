/*
 * Measures the managed memory allocated by repeated calls into Lua and expects exactly zero bytes.
 * Each test prepares its functions and arguments first, then hands a delegate to AllocatedBy,
 * which makes one unmeasured call followed by 200 measured ones. The Lua table seen records the
 * last arguments and the number of calls, so a call that allocates nothing because it does nothing
 * is caught as well.
 */
namespace Corvane.Lua.Tests;

/// <summary>The calls into Lua that the shell makes every frame allocate nothing once warm.</summary>
public sealed class SteadyCallTests : LuaTestBase
{
    public SteadyCallTests() => Lua.DoString("""
        seen = { n = 0 }
        function twice(x) return x * 2 end
        function note(a, b) seen.n = seen.n + 1; seen.a = a; seen.b = b end
        G = { Listener = { tick = note } }
        """);

    static long AllocatedBy(Action call, int times = 200)
    {
        call(); // warm: path keys, first-call compilation
        // The counter covers the current thread only, so work on other threads does not disturb
        // it. The delegate passed in was created before this reading and is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++) call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Typed_calls_of_a_held_function_pass_numbers_and_strings_without_allocating()
    {
        var twice = (LuaFunction)Lua.GetPath("twice")!;
        var note = (LuaFunction)Lua.GetPath("note")!;
        double sum = 0;
        Assert.Equal(0, AllocatedBy(() => sum += twice.Call<double, double>(21)));
        // One warm call and 200 measured ones make 201, each adding 21 * 2 = 42.
        Assert.Equal(42.0 * 201, sum);
        Assert.Equal(0, AllocatedBy(() => note.Invoke(2.5, true)));
        Assert.Equal((2.5, true), ((double)Eval("seen.a")!, (bool)Eval("seen.b")!));
        const string name = "frame";
        Assert.Equal(0, AllocatedBy(() => note.Invoke(name)));
        Assert.Equal("frame", Eval("seen.a"));
        // Two measured runs of note make 2 * 201 = 402 calls.
        Assert.Equal(402.0, Eval("seen.n"));
    }

    [Fact]
    public void A_call_by_path_with_reference_arguments_and_no_results_allocates_nothing()
    {
        const string payload = "message";
        var bytes = new byte[] { 1, 2, 3 };
        Assert.Equal(0, AllocatedBy(() => Lua.CallFunction("G.Listener.tick", payload, bytes)));
        Assert.Equal("message", Eval("seen.a"));
        // The byte array arrives as a Lua string of the same three bytes, which reads back as
        // three control characters.
        Assert.Equal("\u0001\u0002\u0003", Eval("seen.b"));
        // Results still come back as an array, and a missing path still calls nothing.
        Assert.Equal(new object?[] { 8.0 }, Lua.CallFunction("twice", 4.0));
        Assert.Null(Lua.CallFunction("G.Listener.none", payload));
    }

    [Fact]
    public void A_delegate_wrapping_a_lua_function_passes_its_argument_without_allocating()
    {
        Lua.DoString("Test.Sample.Listen(function(d) seen.n = seen.n + 1; seen.a = d end)");
        // Read before measuring, so the creation of the delegate is not part of the count; only
        // calls through it are.
        var listener = Sample.Last!;
        const string data = "drag";
        Assert.Equal(0, AllocatedBy(() => listener(data)));
        Assert.Equal("drag", Eval("seen.a"));
        Assert.Equal(201.0, Eval("seen.n"));
    }
}
