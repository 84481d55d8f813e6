using System.Runtime.CompilerServices;
using System.Text.Unicode;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua.Binding;

/// <summary>
/// Typed argument readers ([-0, +0]; a wrong value throws the argument error the invoker reports) and
/// result pushers ([-0, +1]) that the compiled invokers call.
/// </summary>
internal static unsafe class LuaMarshal
{
    static string Got(IntPtr l, int idx) => LuaState.TypeName(lua_type(l, idx));

    /// <summary>[-0, +0] True when the argument is given and not nil.</summary>
    public static bool HasArg(IntPtr l, int idx) => lua_gettop(l) >= idx && lua_type(l, idx) != LUA_TNIL;

    /// <summary>[-0, +0] A number argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadNumber(IntPtr l, int idx)
    {
        double v = lua_tonumber(l, idx);
        // lua_tonumber gives 0 for anything that is not a number (or a numeric string): only then look closer.
        if (v == 0) CheckNumber(l, idx);
        return v;
    }

    static void CheckNumber(IntPtr l, int idx)
    {
        if (lua_type(l, idx) is var t && t != LUA_TNUMBER && (t != LUA_TSTRING || lua_isnumber(l, idx) == 0))
            throw new LuaArgumentException(idx, "number expected, got " + Got(l, idx));
    }

    /// <summary>
    /// [-0, +0] A number for an integral parameter: truncated toward zero, and then within [min, max] (the
    /// parameter's range); anything else is an error, never a wrapped value.
    /// </summary>
    public static double ReadWhole(IntPtr l, int idx, double min, double max)
    {
        double v = Math.Truncate(ReadNumber(l, idx));
        if (!(v >= min && v <= max))
            throw new LuaArgumentException(idx, $"integer from {min:R} to {max:R} expected, got {lua_tonumber(l, idx):R}");
        return v;
    }

    /// <summary>[-0, +0] A boolean; nil reads false. Anything else is an error (a string "false" would read true).</summary>
    public static bool ReadBoolean(IntPtr l, int idx) => lua_type(l, idx) switch
    {
        LUA_TBOOLEAN => lua_toboolean(l, idx) != 0,
        LUA_TNIL or LUA_TNONE => false,
        _ => throw new LuaArgumentException(idx, "boolean expected, got " + Got(l, idx)),
    };

    /// <summary>[-0, +0] A string argument (nil reads null).</summary>
    public static string? ReadString(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t is LUA_TSTRING or LUA_TNUMBER) return LuaState.ReadString(l, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        throw new LuaArgumentException(idx, "string expected, got " + Got(l, idx));
    }

    /// <summary>[-0, +0] A byte-string argument (nil reads null).</summary>
    public static byte[]? ReadBytes(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t is LUA_TSTRING or LUA_TNUMBER) return LuaState.ReadBytes(l, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        throw new LuaArgumentException(idx, "string expected, got " + Got(l, idx));
    }

    /// <summary>[-0, +0] The object a method is called on (slot 1).</summary>
    public static T Self<T>(LuaState s, IntPtr l) => s.ToObject(l, 1) is { } o && o is T t && IsLive(o) ? t : throw BadSelf(s, l, typeof(T));

    /// <summary>[-0, +0] The object at slot 1, of any type; null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? SelfObject(LuaState s, IntPtr l) => s.ToObject(l, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsLive(object o) => !LuaState.Destroyed(o);

    /// <summary>[-0, +0] Why slot 1 is not a live object of type <paramref name="t"/>.</summary>
    public static LuaArgumentException BadSelf(LuaState s, IntPtr l, Type t)
    {
        var o = s.ToObject(l, 1);
        if (t.IsInstanceOfType(o)) return new LuaArgumentException(1, t.Name + " expected as self, got a destroyed " + o!.GetType().Name);
        return new LuaArgumentException(1, t.Name + " expected as self, got " + (o != null ? o.GetType().Name : Got(l, 1)) + " (call methods with ':')");
    }

    /// <summary>[-0, +0] An object argument; a destroyed one reads null, or is an error when <paramref name="required"/>.</summary>
    public static T? ReadObject<T>(LuaState s, IntPtr l, int idx, bool required) where T : class
    {
        int t = lua_type(l, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        var o = t == LUA_TUSERDATA ? s.ToObject(l, idx) : s.ToValue(l, idx);
        if (o is T v)
        {
            if (!LuaState.Destroyed(o)) return v;
            if (required) throw new LuaArgumentException(idx, typeof(T).Name + " expected, got a destroyed " + o.GetType().Name);
            return null;
        }
        throw new LuaArgumentException(idx, typeof(T).Name + " expected, got " + (t == LUA_TUSERDATA && o != null ? o.GetType().Name : Got(l, idx)));
    }

    /// <summary>[-0, +0] Refuses nil, or a destroyed object (which reads as nil), for an argument that must have a value.</summary>
    public static void RequireValue(LuaState s, IntPtr l, int idx, string expected)
    {
        int t = lua_type(l, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            throw new LuaArgumentException(idx, expected + " expected, got " + (t == LUA_TNIL ? "nil" : "no value"));
        if (t == LUA_TUSERDATA && s.ToObject(l, idx) is { } o && LuaState.Destroyed(o))
            throw new LuaArgumentException(idx, expected + " expected, got a destroyed " + o.GetType().Name);
    }

    /// <summary>[-0, +0] An argument of any kind, as a managed value.</summary>
    public static object? ReadAny(LuaState s, IntPtr l, int idx)
    {
        var v = s.ToValue(l, idx);
        if (v is LuaRef handle) s.TieToArgumentOwner(l, handle);
        return v;
    }

    /// <summary>[-0, +0] A function argument, held by a new handle.</summary>
    public static LuaFunction? ReadFunction(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw new LuaArgumentException(idx, "function expected, got " + Got(l, idx));
        lua_pushvalue(l, idx);
        return s.TieToArgumentOwner(l, new LuaFunction(s, luaL_ref(l, LUA_REGISTRYINDEX)));
    }

    /// <summary>[-0, +0] A table argument, held by a new handle.</summary>
    public static LuaTable? ReadTable(LuaState s, IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw new LuaArgumentException(idx, "table expected, got " + Got(l, idx));
        lua_pushvalue(l, idx);
        return s.TieToArgumentOwner(l, new LuaTable(s, luaL_ref(l, LUA_REGISTRYINDEX)));
    }

    /// <summary>[-0, +0] A delegate argument: a delegate object, or a Lua function wrapped into one.</summary>
    public static TDelegate? ReadDelegate<TDelegate>(LuaState s, IntPtr l, int idx) where TDelegate : Delegate
    {
        int t = lua_type(l, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TFUNCTION) return (TDelegate)DelegateFactory.For(typeof(TDelegate))(ReadFunction(s, l, idx)!);
        if (s.ToObject(l, idx) is TDelegate d) return d;
        throw new LuaArgumentException(idx, typeof(TDelegate).Name + " or function expected, got " + Got(l, idx));
    }

    /// <summary>[-0, +0] An argument converted to a type without a reader of its own.</summary>
    public static T ReadConverted<T>(LuaState s, IntPtr l, int idx)
    {
        var v = s.ToValue(l, idx);
        try { return LuaConvert.To<T>(v); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new LuaArgumentException(idx, typeof(T).Name + " expected, got " + Got(l, idx));
        }
    }

    /// <summary>[-0, +1] Pushes a boolean result.</summary>
    public static void PushBoolean(IntPtr l, bool b) => lua_pushboolean(l, b ? 1 : 0);

    /// <summary>[-0, +1] Pushes a string result (null as nil).</summary>
    public static void PushString(IntPtr l, string? v)
    {
        if (v == null) lua_pushnil(l); else LuaState.PushString(l, v);
    }

    /// <summary>[-0, +1] Pushes a byte-string result (null as nil).</summary>
    public static void PushBytes(IntPtr l, byte[]? v)
    {
        if (v == null) lua_pushnil(l); else LuaState.PushBytes(l, v);
    }

    public static bool IsIntegral(double d) => d == Math.Floor(d) && !double.IsInfinity(d);

    /// <summary>[-0, +0] True when the string at the slot is valid UTF-8.</summary>
    public static bool IsUtf8(IntPtr l, int idx)
    {
        nuint len; var p = lua_tolstring(l, idx, &len);
        return p != null && Utf8.IsValid(new ReadOnlySpan<byte>(p, (int)len));
    }
}
