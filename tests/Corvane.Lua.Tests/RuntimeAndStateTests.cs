/*
 * Covers the choice of Lua runtime and the life of a state: errors, printing, closing and calls or
 * reads by dotted path. The runtime is chosen once per process from the environment, so tests
 * compare against the selected one and do not assume which it is. Errors are followed in both
 * directions, from Lua into a LuaException and from a managed exception into a Lua error that
 * pcall can catch. After a failure the state must still be usable with an empty stack.
 */
using Corvane.Engine.Runtime;

namespace Corvane.Lua.Tests;

public class RuntimeAndStateTests : LuaTestBase
{
    [Fact]
    public void Runs_on_the_runtime_the_environment_selects()
    {
        var expected = LuaRuntime.FromEnvironment();
        Assert.Equal(expected, Lua.Runtime);
        // The global jit exists only under LuaJIT, so the script itself confirms which runtime is
        // executing, independently of what the Runtime property reports.
        var isJit = (bool)Eval("jit ~= nil")!;
        Assert.Equal(expected == LuaRuntimeKind.LuaJit, isJit);
    }

    [Fact]
    public void A_missing_runtime_library_is_a_clear_error()
    {
        var e = Assert.Throws<LuaRuntimeNotFoundException>(() =>
            LuaRuntime.OpenLibrary("libno-such-lua.so.9", "liblua-nothing", LuaRuntimeKind.Lua51));
        Assert.StartsWith("Lua runtime Lua51 not found: install", e.Message);
        Assert.Contains("liblua-nothing", e.Message);
    }

    [Fact]
    public void A_second_different_runtime_is_refused()
    {
        // Picks whichever kind is not loaded, so the refusal is tested under either environment
        // setting.
        var other = Lua.Runtime == LuaRuntimeKind.LuaJit ? LuaRuntimeKind.Lua51 : LuaRuntimeKind.LuaJit;
        var e = Assert.Throws<InvalidOperationException>(() => LuaRuntime.Load(other));
        Assert.Contains("one runtime per process", e.Message);
    }

    [Theory]
    [InlineData("luajit", LuaRuntimeKind.LuaJit)]
    [InlineData("LUA51", LuaRuntimeKind.Lua51)]
    public void Runtime_names_parse(string name, LuaRuntimeKind kind) => Assert.Equal(kind, LuaRuntime.Parse(name));

    [Fact]
    public void Lua_error_reaches_managed_code_with_text_and_traceback()
    {
        // Lua drops the leading @ of a chunk name when it builds messages, hence the expected
        // "game/fail.lua:1:". The error is raised on the first line, inside inner, and both
        // function names must be in the traceback, so it has to be taken before the stack unwinds.
        var e = Assert.Throws<LuaException>(() => Lua.DoString(
            "local function inner() error('boom here') end\nfunction outer() inner() end\nouter()", "@game/fail.lua"));
        Assert.Equal("game/fail.lua:1: boom here", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);
        // the state stays usable and its stack is restored
        Assert.Equal(0, Lua.Top);
        Assert.Equal(3.0, Eval("1 + 2"));
    }

    [Fact]
    public void A_Lua_error_s_stack_trace_is_its_traceback_then_the_host_frames_without_source_lines()
    {
        // The combined trace starts with the Lua traceback and a line break, followed by the
        // managed frames.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("error('boom')", "@game/fail.lua"));
        var trace = e.StackTrace!;
        Assert.StartsWith(e.LuaTraceback + "\n", trace);
        Assert.Contains("   at Corvane.Lua.", trace);
        Assert.DoesNotContain(":line ", trace);
    }

    [Fact]
    public void Syntax_error_is_reported_with_the_chunk_name()
    {
        // The text never compiles, so this error comes from loading the chunk and not from running
        // it, yet it has the same file and line prefix.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("x = = 1", "@bad.lua"));
        Assert.StartsWith("bad.lua:1:", e.LuaMessage);
    }

    [Fact]
    public void Managed_exception_becomes_a_Lua_error_catchable_by_pcall()
    {
        // pcall receives the managed function itself and returns false with the message, so no
        // managed exception leaves DoString.
        var r = Lua.DoString("local ok, err = pcall(Test.Sample.Fail, 'why') return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("managed failure: why", (string)r[1]!);
    }

    [Fact]
    public void Managed_exception_not_caught_in_Lua_reaches_the_caller_with_its_message()
    {
        // Without a pcall the message gains the position of the calling script line, and the
        // managed exception is kept as InnerException, so a caller can still see its type.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Test.Sample.Fail('deep')", "@call.lua"));
        Assert.Contains("call.lua:1: managed failure: deep", e.LuaMessage);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void Bad_argument_names_the_function_and_position()
    {
        // Positions count from 1 as in Lua: the 1 is accepted as the first argument and the empty
        // table is refused as the second.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Test.Sample.Add(1, {})"));
        Assert.Contains("bad argument #2 to 'Add' (number expected, got table)", e.LuaMessage);
    }

    [Fact]
    public void Print_writes_an_information_entry()
    {
        // Arguments are joined by tabs, and nil and true appear as text, so a nil in the middle
        // does not cut the line short.
        Lua.DoString("print('hello', 1, nil, true)");
        Assert.Contains(("hello\t1\tnil\ttrue", LogKind.Info), Log.Entries);
    }

    [Fact]
    public void Close_disposes_the_script_source_and_is_idempotent()
    {
        Lua.Close();
        // The second call must do nothing and must not throw. A closed state then refuses work
        // with ObjectDisposedException.
        Lua.Close();
        Assert.True(Lua.IsClosed);
        Assert.True(Scripts.Disposed);
        Assert.Throws<ObjectDisposedException>(() => Lua.DoString("return 1"));
    }

    [Fact]
    public void Function_path_call_skips_and_logs_missing_functions()
    {
        // T.notfn exists but is a table, so the calls below cover both a path that breaks off and
        // one that ends at something that cannot be called. Both return null and log the path.
        Lua.DoString("G = { T = { notfn = {} } } function G.T.add(a, b) return a + b, 'ok' end");
        Assert.Equal(new object?[] { 5.0, "ok" }, Lua.CallFunction("G.T.add", 2, 3));
        Assert.Null(Lua.CallFunction("G.Missing.fn"));
        Assert.Null(Lua.CallFunction("G.T.notfn"));
        Assert.Contains(("Lua function G.Missing.fn not exists", LogKind.Info), Log.Entries);
        Assert.Contains(("Lua function G.T.notfn not exists", LogKind.Info), Log.Entries);
    }

    [Fact]
    public void Path_reads_walk_the_globals_raw_and_see_each_change()
    {
        // The metatable would supply { v = 'meta' } for any key G lacks, so a read that honoured
        // it would return 'meta' for G.Missing.v in place of null.
        Lua.DoString("G = setmetatable({ T = { v = 1 }, n = 5 }, { __index = function() return { v = 'meta' } end })");
        Assert.Equal(1.0, Lua.GetPath("G.T.v"));
        Assert.Null(Lua.GetPath("G.Missing.v")); // the __index is not asked
        Assert.Null(Lua.GetPath("G.n.v"));       // a step that is no table
        Assert.Null(Lua.GetPath("Nothing.at.all"));
        // The same path is read again after the value changes, and then after the table holding it
        // is removed, so a result remembered from an earlier read would fail here.
        Lua.DoString("G.T.v = 2");
        Assert.Equal(2.0, Lua.GetPath("G.T.v"));
        Lua.DoString("G.T = nil");
        Assert.Null(Lua.GetPath("G.T.v"));
        Assert.Equal(5.0, Lua.GetPath("G.n"));
    }
}
