using Corvane.Lua.Binding;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

// Class export into this state.
public sealed unsafe partial class LuaState
{
    /// <summary>[-0, +0] Binds every class of the list (any thread, while nothing else uses the state).</summary>
    public void Bind(IEnumerable<LuaClass> classes)
    {
        foreach (var c in classes) Bind(c);
    }

    /// <summary>
    /// [-0, +0] Makes the class visible under its Lua name: a class table with its functions (static and
    /// instance, so <c>Class.Method(obj, ...)</c> works), <c>New</c>, delegate constructors, and
    /// static variables behind its metatable; instances get the class's metatable.
    /// </summary>
    public void Bind(LuaClass luaClass)
    {
        ThrowIfClosed();
        var c = luaClass.Compile();
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        int cls = top + 1, methods = top + 2, getters = top + 3, setters = top + 4, sgetters = top + 5, ssetters = top + 6;
        lua_createtable(L, 0, c.StaticFunctions.Count + c.InstanceFunctions.Count);
        lua_createtable(L, 0, c.InstanceFunctions.Count);
        for (int i = 0; i < 4; i++) lua_createtable(L, 0, 0);

        var staticNames = new HashSet<string>();
        foreach (var (name, id) in c.StaticFunctions)
        {
            staticNames.Add(name);
            PushString(L, name);
            PushRaisingFunction(id);
            if (FastOf(c.Fast, name, instance: false) is { } fast) WrapFast(fast, accessor: false);
            lua_rawset(L, cls);
        }
        foreach (var (name, id) in c.InstanceFunctions)
        {
            PushString(L, name);
            PushRaisingFunction(id);
            if (FastOf(c.Fast, name, instance: true) is { } fast) WrapFast(fast, accessor: false);
            if (!staticNames.Contains(name))
            {
                PushString(L, name);
                lua_pushvalue(L, -2);
                lua_rawset(L, cls);
            }
            lua_rawset(L, methods);
        }
        foreach (var (name, get, set, isStatic) in c.Vars)
        {
            PushString(L, name);
            PushRaisingFunction(get, AccessorLevel);
            if (FastOf(c.Fast, name, instance: !isStatic) is { } fast) WrapFast(fast, accessor: true);
            lua_rawset(L, isStatic ? sgetters : getters);
            if (set < 0) continue;
            PushString(L, name);
            PushRaisingFunction(set, AccessorLevel);
            if (FastOf(c.FastSetters, name, instance: !isStatic) is { } setter) WrapFast(setter, accessor: true);
            lua_rawset(L, isStatic ? ssetters : setters);
        }

        // class table metatable: static variables
        lua_pushvalue(L, cls);
        PushString(L, luaClass.LuaName);
        lua_pushvalue(L, sgetters);
        lua_pushvalue(L, ssetters);
        CallHelper("class_mt", 4, 0);

        // instance metatable
        lua_createtable(L, 0, 6);
        SetMetaCommon(c.ToStringMeta, c.EqMeta);
        PushString(L, luaClass.LuaName);
        lua_pushvalue(L, methods);
        lua_pushvalue(L, getters);
        lua_pushvalue(L, setters);
        lua_createtable(L, 0, c.HiddenNames.Count);
        foreach (var name in c.HiddenNames)
        {
            PushString(L, name);
            lua_pushboolean(L, 1);
            lua_rawset(L, -3);
        }
        CallHelper("instance_mt", 6, 1);
        int metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        Objects.Register(luaClass.Type, new BoundClass(metaRef, c.ToStringMeta ? c.Formatter : null));

        PushString(L, luaClass.LuaName);
        lua_pushvalue(L, cls);
        CallHelper("publish", 2, 0);
        lua_settop(L, top);
    }

    FastCalls.Function? FastOf(Dictionary<string, FastCalls.Function> fast, string name, bool instance) =>
        Runtime == LuaRuntimeKind.LuaJit && fast.TryGetValue(name, out var f) && f.IsInstance == instance ? f : null;

    /// <summary>
    /// [-1, +1] Replaces the ordinary export on top (a function, or a variable's accessor) with a Lua
    /// function that calls the member through the FFI, and the ordinary export whenever the FFI call
    /// cannot take the arguments or did not run. Both raise their failures.
    /// </summary>
    void WrapFast(FastCalls.Function f, bool accessor)
    {
        int ordinary = lua_gettop(L);
        PushHelper("fast");
        lua_pushlightuserdata(L, f.Pointer);
        PushString(L, f.CType);
        lua_pushinteger(L, f.Arity);
        lua_pushinteger(L, f.Slot);
        lua_pushboolean(L, f.ReturnsValue ? 1 : 0);
        lua_pushlightuserdata(L, (IntPtr)FastCalls.Failed);
        if (f.IsInstance) lua_pushinteger(L, Id);
        else lua_pushnil(L);
        lua_pushvalue(L, ordinary);
        lua_pushboolean(L, accessor ? 1 : 0);
        Call(9, 1);
        lua_remove(L, ordinary);
    }

    /// <summary>[-0, +0] Sets a global (dotted path) to a raw C function; the function must never raise.</summary>
    internal void SetRawCFunction(string path, IntPtr fn)
    {
        PushString(L, path);
        lua_pushcclosure(L, fn, 0);
        CallHelper("publish", 2, 0);
    }
}
