using System.Runtime.CompilerServices;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

// Conversion of values between managed code and Lua.
public sealed unsafe partial class LuaState
{
    int[] _valueMeta = [];

    /// <summary>[-0, +0] Keeps the metatable of every registered value class.</summary>
    void InitValueTypes()
    {
        var codecs = LuaValueTypes.All;
        _valueMeta = new int[codecs.Length];
        foreach (var c in codecs) _valueMeta[c.Id] = FetchValueMeta(c);
    }

    /// <summary>[-0, +0] A registry reference to a value class's shared metatable, making the class when the start-up has not.</summary>
    int FetchValueMeta(ValueCodec c)
    {
        // helpers.values[name] is the Lua class; its __mt field the shared metatable
        PushHelper("values");
        PushString(L, c.LuaName);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -3);
            PushString(L, c.LuaName);
            lua_createtable(L, c.Fields.Length, 0);
            for (int i = 0; i < c.Fields.Length; i++) { PushString(L, c.Fields[i]); lua_rawseti(L, -2, i + 1); }
            CallHelper("value_class", 2, 1);
        }
        else lua_remove(L, -2);
        PushString(L, "__mt");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>[-0, +0] The registry reference of a value class's metatable.</summary>
    internal int ValueMetaRef(ValueCodec c)
    {
        var metas = _valueMeta;
        if (c.Id < metas.Length) return metas[c.Id];
        // registered after this state was made
        Array.Resize(ref _valueMeta, LuaValueTypes.All.Length);
        for (int i = metas.Length; i < _valueMeta.Length; i++) _valueMeta[i] = FetchValueMeta(LuaValueTypes.All[i]);
        return _valueMeta[c.Id];
    }

    /// <summary>[-0, +1] Pushes a managed value on the state's stack.</summary>
    public void PushValue(object? value) => PushValue(L, value);

    /// <summary>[-0, +1] Pushes a managed value: a number, string, value table, sequence table or object userdata.</summary>
    internal void PushValue(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(l); return;
            case string s: PushString(l, s); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case double d: lua_pushnumber(l, d); return;
            case int i: lua_pushnumber(l, i); return;
            case float f: lua_pushnumber(l, f); return;
            case long n: lua_pushnumber(l, n); return;
            case byte[] bytes: PushBytes(l, bytes); return;
            case LuaRef r: r.PushTo(this, l); return;
            case Enum e: lua_pushnumber(l, Convert.ToDouble(e)); return;
            case uint or short or ushort or byte or sbyte or ulong or decimal:
                lua_pushnumber(l, Convert.ToDouble(value)); return;
        }
        var t = value.GetType();
        if (t.IsValueType && LuaValueTypes.Find(t) is { } codec) { codec.PushBoxed(this, l, value); return; }
        if (Binding.LuaSequences.IsSequence(value)) { Binding.LuaSequences.Push(this, l, (System.Collections.IEnumerable)value); return; }
        PushObject(l, value);
    }

    /// <summary>[-0, +1] Pushes a value of a known type: numbers and booleans go over without boxing.</summary>
    internal void PushValue<T>(IntPtr l, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushnumber(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else PushValue(l, (object?)value);
    }

    /// <summary>[-0, +0] Reads a stack slot as <typeparamref name="T"/>: numbers and booleans without boxing, anything else converted.</summary>
    internal T ReadValue<T>(IntPtr l, int idx)
    {
        if (typeof(T) == typeof(double)) { double d = lua_tonumber(l, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)lua_tonumber(l, idx); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(l, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        return Binding.LuaConvert.To<T>(ToValue(l, idx));
    }

    /// <summary>[-0, +0] Reads the stack slot as a managed value (see <see cref="ToValue(IntPtr,int)"/>).</summary>
    public object? ToValue(int idx) => ToValue(L, idx);

    /// <summary>
    /// [-0, +0] nil → null, booleans, numbers as double, strings as string, value tables as their struct,
    /// other tables as <see cref="LuaTable"/>, functions as <see cref="LuaFunction"/>, binding userdata as its object.
    /// </summary>
    internal object? ToValue(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(l, idx);
            case LUA_TSTRING: return ReadString(l, idx);
            case LUA_TTABLE:
                if (ValueCodecOf(l, idx) is { } codec) return codec.ReadBoxed(this, l, idx);
                lua_pushvalue(l, idx);
                return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(l, idx);
                return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA:
                var o = ToObject(l, idx);
                return o != null && Destroyed(o) ? null : o;
            case LUA_TLIGHTUSERDATA: return (IntPtr)lua_touserdata(l, idx);
            default: return null;
        }
    }

    /// <summary>[-0, +0] The value class whose metatable the table at <paramref name="idx"/> has, or null.</summary>
    ValueCodec? ValueCodecOf(IntPtr l, int idx)
    {
        if (lua_getmetatable(l, idx) == 0) return null;
        var metas = _valueMeta;
        var codecs = LuaValueTypes.All;
        for (int i = 0; i < metas.Length && i < codecs.Length; i++)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, metas[i]);
            bool same = lua_rawequal(l, -1, -2) != 0;
            lua_settop(l, -2);
            if (same) { lua_settop(l, -2); return codecs[i]; }
        }
        lua_settop(l, -2);
        return null;
    }
}
