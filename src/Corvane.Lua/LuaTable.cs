using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

/// <summary>A Lua table held by managed code. Indexers honour metamethods (called protected).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    private protected override string KindName => "table";

    /// <summary>[-0, +0] A field, read and written through Lua's indexing (metamethods apply), in a protected call.</summary>
    public object? this[object key]
    {
        get
        {
            var s = Live();
            int top = lua_gettop(s.L);
            s.PushHelper("get");
            lua_rawgeti(s.L, LUA_REGISTRYINDEX, _ref);
            s.PushValue(s.L, key);
            s.Call(2, 1);
            var v = s.ToValue(s.L, -1);
            lua_settop(s.L, top);
            return v;
        }
        set
        {
            var s = Live();
            int top = lua_gettop(s.L);
            s.PushHelper("set");
            lua_rawgeti(s.L, LUA_REGISTRYINDEX, _ref);
            s.PushValue(s.L, key);
            s.PushValue(s.L, value);
            s.Call(3, 0);
            lua_settop(s.L, top);
        }
    }

    /// <summary>[-0, +0] The length operator without metamethods.</summary>
    public int Length
    {
        get
        {
            var s = Live();
            lua_rawgeti(s.L, LUA_REGISTRYINDEX, _ref);
            int n = (int)lua_objlen(s.L, -1);
            lua_settop(s.L, -2);
            return n;
        }
    }

    /// <summary>[-0, +0] All key/value pairs (raw traversal).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var s = Live();
        var l = s.L;
        int top = lua_gettop(l);
        var list = new List<KeyValuePair<object, object?>>();
        lua_rawgeti(l, LUA_REGISTRYINDEX, _ref);
        lua_pushnil(l);
        while (lua_next(l, top + 1) != 0)
        {
            var k = s.ToValue(l, -2);
            var v = s.ToValue(l, -1);
            if (k != null) list.Add(new(k, v));
            lua_settop(l, -2);
        }
        lua_settop(l, top);
        return list;
    }
}
