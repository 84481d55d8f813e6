using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

/// <summary>A Lua function held by managed code.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    private protected override string KindName => "function";

    /// <summary>
    /// [-0, +0] Calls the function; returns all its results. Lua errors throw <see cref="LuaException"/>.
    /// A function released with its destroyed owner is not called (no results).
    /// </summary>
    public object?[] Call(params object?[] args)
    {
        if (OwnerGone) return [];
        var s = Live();
        int top = PushWith(s, args);
        s.Call(args.Length, LUA_MULTRET);
        return s.PopResults(top);
    }

    /// <summary>[-0, +0] Calls the function and ignores its results (nothing once <see cref="LuaRef.WorkEnded"/>).</summary>
    public void Invoke(params object?[] args)
    {
        if (WorkEnded) return;
        var s = Live();
        int top = PushWith(s, args);
        s.Call(args.Length, 0);
        lua_settop(s.L, top);
    }

    /// <summary>[-0, +1 + args] Pushes the function and the arguments; returns the top before them.</summary>
    int PushWith(LuaState s, object?[] args)
    {
        int top = PushSelf(s, args.Length);
        foreach (var a in args) s.PushValue(s.L, a);
        return top;
    }

    /// <summary>[-0, +1] Pushes the function with room for <paramref name="args"/> arguments; returns the top before it.</summary>
    int PushSelf(LuaState s, int args)
    {
        var l = s.L;
        int top = lua_gettop(l);
        lua_checkstack(l, args + 2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _ref);
        return top;
    }

    // Typed calls for callers that run every frame: the arguments go over without an array, and
    // numbers and booleans without boxing, so they allocate nothing. Like the others, they call
    // nothing (default results) through a function released with its destroyed owner, and the
    // ones that ignore results nothing through a function of a closed state.

    /// <summary>[-0, +0] Calls the function with one argument and ignores its results.</summary>
    public void Invoke<T1>(T1 arg)
    {
        if (WorkEnded) return;
        var s = Live();
        int top = PushSelf(s, 1);
        s.PushValue(s.L, arg);
        s.Call(1, 0);
        lua_settop(s.L, top);
    }

    /// <summary>[-0, +0] Calls the function with two arguments and ignores its results.</summary>
    public void Invoke<T1, T2>(T1 arg1, T2 arg2)
    {
        if (WorkEnded) return;
        var s = Live();
        int top = PushSelf(s, 2);
        s.PushValue(s.L, arg1);
        s.PushValue(s.L, arg2);
        s.Call(2, 0);
        lua_settop(s.L, top);
    }

    /// <summary>[-0, +0] Calls the function with one argument and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult Call<T1, TResult>(T1 arg)
    {
        if (OwnerGone) return default!;
        var s = Live();
        int top = PushSelf(s, 1);
        s.PushValue(s.L, arg);
        s.Call(1, 1);
        try { return s.ReadValue<TResult>(s.L, -1); }
        finally { lua_settop(s.L, top); }
    }

    /// <summary>Calls with one number and returns the first result as a number (a cheap path for hot callers).</summary>
    public double CallNumber(double arg) => Call<double, double>(arg);

    /// <summary>First result, or null; used by delegates that wrap Lua functions.</summary>
    internal object? CallFirst(object?[] args)
    {
        var r = Call(args);
        return r.Length > 0 ? r[0] : null;
    }
}
