using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine.Runtime.Profiling;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua.Native;

/// <summary>A managed function callable from Lua: reads its arguments, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState state, IntPtr L);

/// <summary>
/// Every managed function exposed to Lua is one C function whose first upvalue holds the invoker
/// number and the state number (<see cref="Key"/>): <see cref="Dispatch"/>, whose failures return
/// (ERR, message) for Lua code to handle, or <see cref="RaisingPtr"/>, which raises them as Lua errors
/// from native code at the level its second upvalue gives. No exception and no Lua error leaves a
/// managed frame.
/// </summary>
internal static unsafe class Invokers
{
    static readonly object Gate = new();
    static LuaInvoker[] _items = new LuaInvoker[256];
    static string[] _names = new string[256];
    static bool[] _methods = new bool[256];
    static int _count;

    public static readonly IntPtr DispatchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    /// <summary>
    /// Registers an invoker; a <paramref name="method"/> is called obj:Name(...), so its argument
    /// errors count from the first argument after self (self is #0).
    /// </summary>
    public static int Add(LuaInvoker invoker, string name = "?", bool method = false)
    {
        lock (Gate)
        {
            if (_count == _items.Length)
            {
                var grown = new LuaInvoker[_items.Length * 2];
                Array.Copy(_items, grown, _count);
                var names = new string[_names.Length * 2];
                Array.Copy(_names, names, _count);
                var methods = new bool[_methods.Length * 2];
                Array.Copy(_methods, methods, _count);
                Volatile.Write(ref _methods, methods);
                Volatile.Write(ref _names, names);
                Volatile.Write(ref _items, grown);
            }
            _items[_count] = invoker;
            _names[_count] = name;
            _methods[_count] = method;
            return _count++;
        }
    }

    /// <summary>
    /// Registers an invoker that is built on its first call (compiling one costs about a millisecond,
    /// and a game calls a small part of what it exports); the built invoker then replaces the stand-in.
    /// </summary>
    public static int AddOnFirstCall(Func<LuaInvoker> build, string name = "?", bool method = false)
    {
        var pending = new PendingInvoker(build);
        int id = Add(pending.Invoke, name, method);
        pending.Id = id;
        return id;
    }

    /// <summary>False while an invoker registered with <see cref="AddOnFirstCall"/> waits for its first call.</summary>
    public static bool IsBuilt(int id) => Volatile.Read(ref _items)[id].Target is not PendingInvoker;

    sealed class PendingInvoker(Func<LuaInvoker> build)
    {
        public int Id;
        LuaInvoker? _built;

        public int Invoke(LuaState state, IntPtr L)
        {
            var built = _built;
            if (built == null)
            {
                lock (Gate)
                {
                    if (_built == null)
                    {
                        _built = build();
                        _items[Id] = _built;
                    }
                    built = _built;
                }
            }
            return built(state, L);
        }
    }

    /// <summary>The first upvalue of a function: one number read per call instead of two.</summary>
    public static long Key(int id, int stateId) => (long)stateId << 32 | (uint)id;

    public static string NameOf(int id) => id >= 0 && id < _count ? _names[id] : "?";

    static IntPtr _raising;

    /// <summary>The C function of exports that raise their failures themselves (see <see cref="RaisingEntry"/>).</summary>
    public static IntPtr RaisingPtr
    {
        get
        {
            if (_raising != IntPtr.Zero) return _raising;
            lock (Gate)
            {
                if (_raising == IntPtr.Zero)
                    _raising = RaisingEntry.Create((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DispatchRaising,
                        Dl.Symbol(LuaRuntime.Library, "lua_error"));
                return _raising;
            }
        }
    }

    // Every export's call passes here. Entries called from native code are never recompiled, so their
    // precompiled code would stay, and the rest would run slower tiers for the first millions of calls:
    // marked, the path is compiled once, fully optimised, by the binding's warm-up worker (InvokerWarmUp).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Dispatch(IntPtr L) => Run(L, raising: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int DispatchRaising(IntPtr L) => Run(L, raising: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    static int Run(IntPtr L, bool raising)
    {
        // read outside the try: native calls inside a protected region are not inlined
        long key = lua_tointeger(L, UpvalueIndex(1));
        int id = (int)key, stateId = (int)(key >> 32);
        LuaState? state = null;
        try
        {
            state = LuaState.FromId(stateId);
            long start = FrameProfiler.Now();
            int results = _items[id](state, L);
            if (start != 0) FrameProfiler.SlowCall(_names[id], start); // the name is read only while profiling
            return raising && results != 1 ? OneResult(L, results) : results;
        }
        catch (LuaArgumentException e)
        {
            var name = NameOf(id);
            int index = id >= 0 && id < _count && _methods[id] ? e.Index - 1 : e.Index;
            var text = index == 0 ? $"calling '{name}' on bad self ({e.Message})" : $"bad argument #{index} to '{name}' ({e.Message})";
            var error = new LuaArgumentException(index, text);
            return raising ? PushRaisedError(state, L, error) : ReturnError(state, L, error);
        }
        catch (Exception e)
        {
            return raising ? PushRaisedError(state, L, e) : ReturnError(state, L, e);
        }
    }

    // An export gives Lua exactly one value, as the Lua wrappers before it did: nil for a void member.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int OneResult(IntPtr L, int results)
    {
        if (results == 0) lua_pushnil(L);
        else lua_settop(L, -results);
        return 1;
    }

    // The message as error(message, level) words it, left alone for the entry to raise; a failure
    // that is already a Lua error keeps its own position.
    static int PushRaisedError(LuaState? state, IntPtr L, Exception e)
    {
        try
        {
            if (state == null || state.IsClosed) return 0;
            int level = (int)lua_tointeger(L, UpvalueIndex(2));
            lua_settop(L, 0);
            state.LastManagedException = e;
            if (e is LuaException le)
            {
                LuaState.PushString(L, le.LuaMessage);
                return -1;
            }
            luaL_where(L, level);
            LuaState.PushString(L, e.Message);
            lua_concat(L, 2);
            return -1;
        }
        catch
        {
            return 0;
        }
    }

    internal static int ReturnError(LuaState? state, IntPtr L, Exception e)
    {
        try
        {
            if (state == null || state.IsClosed) return 0;
            lua_settop(L, 0);
            state.PushErrorMarker(L);
            state.LastManagedException = e;
            if (e is LuaException le)
            {
                // already a Lua error with its own position: raised again as it stands
                LuaState.PushString(L, le.LuaMessage);
                lua_pushinteger(L, 0);
                return 3;
            }
            LuaState.PushString(L, e.Message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Panic(IntPtr L)
    {
        var msg = "unprotected error in Lua";
        try { msg += ": " + LuaState.ReadString(L, -1); } catch { }
        Environment.FailFast(msg);
        return 0;
    }
}
