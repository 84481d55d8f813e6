using System.Runtime.InteropServices;
using Corvane.Engine.Core;
using Corvane.Lua.Native;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

// Managed objects in Lua: a small userdata holding a slot number. One userdata per live
// object (a weak-valued cache table maps slot to userdata) so that == and table keys work.
public sealed unsafe partial class LuaState
{
    const int ObjectMagic = 0x43564F42;

    [StructLayout(LayoutKind.Sequential)]
    struct ObjectBox
    {
        public int Magic;
        public int Slot;
    }

    /// <summary>
    /// Asks whether an object has been destroyed (a destroyed object reads as nil when passed to Lua
    /// and its members fail). Defaults to the engine's own flag; hosts may widen it.
    /// </summary>
    public static Func<object, bool> IsDestroyed { get; set; } = static o => o is EngineObject { IsDestroyed: true };

    /// <summary>Text form of an object for __tostring; hosts may replace it per type through class export.</summary>
    internal Func<object, string>? ToStringOverride;

    object?[] _objects = new object?[256];
    int[] _free = new int[64];
    int _freeCount;
    int _nextSlot = 1;
    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, int> _metaOf = new();
    readonly Dictionary<Type, Binding.BoundClass> _classOf = new();
    int _objCacheRef;
    int _plainMetaRef = LUA_NOREF;

    /// <summary>Number of managed objects Lua currently holds.</summary>
    public int LiveObjectCount => _slotOf.Count;

    void InitObjects()
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _objCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    void ClearObjects()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _metaOf.Clear();
        _classOf.Clear();
    }

    int AllocSlot(object o)
    {
        int slot = _freeCount > 0 ? _free[--_freeCount] : _nextSlot++;
        if (slot >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[slot] = o;
        return slot;
    }

    /// <summary>Pushes a managed object as its userdata (nil for null or a destroyed object).</summary>
    internal void PushObject(IntPtr l, object? o)
    {
        if (o == null || IsDestroyed(o)) { lua_pushnil(l); return; }
        bool identity = !o.GetType().IsValueType;
        if (identity && _slotOf.TryGetValue(o, out var known))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objCacheRef);
            lua_rawgeti(l, -1, known);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            lua_settop(l, -3);
        }
        // Reserve the slot before allocating: the allocation may finalize an older userdata of the same object.
        int slot = AllocSlot(o);
        if (identity) _slotOf[o] = slot;
        var box = (ObjectBox*)lua_newuserdata(l, (nuint)sizeof(ObjectBox));
        box->Magic = ObjectMagic;
        box->Slot = slot;
        lua_rawgeti(l, LUA_REGISTRYINDEX, MetatableFor(o.GetType()));
        lua_setmetatable(l, -2);
        if (identity)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _objCacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, slot);
            lua_settop(l, -2);
        }
    }

    /// <summary>The object of a userdata made by this binding, or null for anything else.</summary>
    internal object? ToObject(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return null;
        var box = (ObjectBox*)lua_touserdata(l, idx);
        if (box->Magic != ObjectMagic) return null;
        return _objects[box->Slot];
    }

    internal void ReleaseUserdata(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return;
        var box = (ObjectBox*)lua_touserdata(l, idx);
        if (box->Magic != ObjectMagic) return;
        int slot = box->Slot;
        box->Magic = 0;
        var o = _objects[slot];
        _objects[slot] = null;
        if (o != null && _slotOf.TryGetValue(o, out var s) && s == slot) _slotOf.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    /// <summary>
    /// Holds a Lua value read as an argument for the engine object at stack slot 1 (the self of a
    /// method, or the first argument of a static member): destroying that object releases it. A
    /// listener closure that captures its own control would otherwise keep both alive, each heap
    /// waiting on the other.
    /// </summary>
    internal T TieToArgumentOwner<T>(IntPtr l, T handle) where T : LuaRef
    {
        if (ToObject(l, 1) is EngineObject owner) Lifetimes.Tie(owner, handle);
        return handle;
    }

    internal string FormatObject(object o)
    {
        for (var t = o.GetType(); t != null; t = t.BaseType)
            if (_classOf.TryGetValue(t, out var c) && c.ToStringFormatter != null) return c.ToStringFormatter(o);
        return o.ToString() ?? "";
    }

    /// <summary>Registry reference of the metatable used for objects of a type (nearest exported base type).</summary>
    internal int MetatableFor(Type type)
    {
        if (_metaOf.TryGetValue(type, out var r)) return r;
        for (var t = type; t != null; t = t.BaseType)
            if (_classOf.TryGetValue(t, out var c)) { _metaOf[type] = c.MetaRef; return c.MetaRef; }
        foreach (var i in type.GetInterfaces())
            if (_classOf.TryGetValue(i, out var c)) { _metaOf[type] = c.MetaRef; return c.MetaRef; }
        if (_plainMetaRef == LUA_NOREF) _plainMetaRef = CreatePlainMetatable();
        _metaOf[type] = _plainMetaRef;
        return _plainMetaRef;
    }

    int CreatePlainMetatable()
    {
        lua_createtable(L, 0, 4);
        SetMetaCommon(true, true);
        PushString(L, "object");
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 0);
        CallHelper("instance_mt", 6, 1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Adds __gc (always) and optionally __tostring and __eq to the table on top.</summary>
    internal void SetMetaCommon(bool toString, bool eq)
    {
        PushString(L, "__gc");
        PushCFunction(BuiltinInvokers.ObjectGc);
        lua_rawset(L, -3);
        if (toString)
        {
            PushString(L, "__tostring");
            PushWrappedFunction(BuiltinInvokers.ToStringMeta);
            lua_rawset(L, -3);
        }
        if (eq)
        {
            PushString(L, "__eq");
            PushWrappedFunction(BuiltinInvokers.EqMeta);
            lua_rawset(L, -3);
        }
    }

    internal void RegisterClassMeta(Type type, Binding.BoundClass bound)
    {
        _classOf[type] = bound;
        _metaOf[type] = bound.MetaRef;
        // Types that fell back to a base earlier may now have a closer exported base;
        // exported classes keep their own metatable.
        foreach (var k in _metaOf.Keys.Where(k => !_classOf.ContainsKey(k) && type.IsAssignableFrom(k)).ToList()) _metaOf.Remove(k);
    }

    /// <summary>[-0, +1 on success] Loads a script file's bytes as a chunk, the way the runtime's file loader reads a file.</summary>
    internal bool TryLoadFile(IntPtr l, byte[] bytes, string chunk, out string error)
    {
        var code = ScriptFileChunk.Of(bytes, Runtime);
        var name = System.Text.Encoding.UTF8.GetBytes(chunk + "\0");
        int status;
        fixed (byte* b = code)
        fixed (byte* n = name)
            status = luaL_loadbuffer(l, b, (nuint)code.Length, n);
        if (status == LUA_OK) { error = ""; return true; }
        error = ReadString(l, -1) ?? "load failed";
        lua_settop(l, -2);
        return false;
    }
}
