using System.Text;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Profiling;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua.Native;

/// <summary>The binding's own managed functions: print, script lookups and object finalizers.</summary>
internal static unsafe class BuiltinInvokers
{
    public static readonly int Log = Invokers.Add(static (s, L) =>
    {
        EngineLog.Print(LuaState.ReadString(L, 1) ?? "");
        return 0;
    });

    // The failure of a member called through the FFI, returned as (ERR, message) like any other.
    public static readonly int FastError = Invokers.Add(static (s, L) =>
        Invokers.ReturnError(s, L, Binding.FastCalls.TakeFailure() ?? new InvalidOperationException("a fast call failed")));

    public static readonly int LogError = Invokers.Add(static (s, L) =>
    {
        EngineLog.Error(LuaState.ReadString(L, 1) ?? "");
        return 0;
    });

    // package.loaders searcher: a loaded chunk, or the "no file" report.
    public static readonly int Search = Invokers.Add(static (s, L) =>
    {
        var name = LuaState.ReadString(L, 1) ?? "";
        var scripts = s.Scripts!;
        var path = name.Replace('.', '/');
        var bytes = scripts.Read(path, out var chunk);
        if (bytes == null)
        {
            LuaState.PushString(L, scripts.FindFileError(path));
            return 1;
        }
        if (!s.TryLoadFile(L, bytes, chunk, out var error))
            throw new InvalidOperationException("error loading module '" + name + "' from file '" + chunk + "':\n\t" + error);
        return 1;
    });

    public static readonly int LoadScript = Invokers.Add(static (s, L) =>
    {
        var name = LuaState.ReadString(L, 1) ?? "";
        var scripts = s.Scripts!;
        // as the stock loadfile and dofile word it; the search report is DoFile's alone
        var bytes = scripts.Read(name, out var chunk)
            ?? throw new InvalidOperationException("cannot open " + name + ": No such file or directory");
        if (!s.TryLoadFile(L, bytes, chunk, out var error)) throw new InvalidOperationException(error);
        return 1;
    });

    // os.exit: ends a running engine's run through its quit, with the status asked for, and
    // unwinds the script; false when no engine runs, for the stock exit to take over.
    public static readonly int Exit = Invokers.Add(static (s, L) =>
    {
        int status = lua_type(L, 1) switch
        {
            LUA_TNONE or LUA_TNIL => 0,
            LUA_TBOOLEAN when s.Runtime == LuaRuntimeKind.LuaJit => lua_toboolean(L, 1) != 0 ? 0 : 1,
            _ when lua_isnumber(L, 1) != 0 => (int)lua_tointeger(L, 1),
            var t => throw new LuaArgumentException(1, "number expected, got " + LuaState.TypeName(t)),
        };
        if (!Application.TryQuit(status)) { lua_pushboolean(L, 0); return 1; }
        throw new ApplicationExitException(status);
    }, "exit");

    // the end of a collection cycle, for the profile
    public static readonly int GcCycle = Invokers.Add(static (s, L) =>
    {
        double kb = lua_gc(L, LUA_GCCOUNT, 0);
        FrameProfiler.Instant("Lua GC cycle", "gc", FrameProfiler.GcTrack, kb);
        FrameProfiler.Counter("Lua heap (KB)", kb);
        return 0;
    }, "gc cycle");

    public static readonly int ObjectGc = Invokers.Add(static (s, L) =>
    {
        s.Objects.Release(L, 1);
        return 0;
    });

    public static readonly int ToStringMeta = Invokers.Add(static (s, L) =>
    {
        var o = s.ToObject(L, 1);
        LuaState.PushString(L, o == null ? "null" : s.Objects.Format(o));
        return 1;
    });

    public static readonly int EqMeta = Invokers.Add(static (s, L) =>
    {
        var a = s.ToObject(L, 1);
        var b = s.ToObject(L, 2);
        lua_pushboolean(L, a != null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
        return 1;
    });
}

