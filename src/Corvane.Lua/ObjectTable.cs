using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Lua.Binding;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// The managed objects one state's Lua holds. Each is a small userdata holding a slot number into
/// this table; an object of a reference type has one userdata while it lives (a weak-valued cache
/// in the registry maps slot to userdata) so that == and table keys work. Also knows which
/// metatable the instances of each type get: that of its nearest exported class.
/// Stack effects are noted as <c>[-popped, +pushed]</c>.
/// </summary>
internal sealed unsafe class ObjectTable(Func<int> createPlainMetatable)
{
    const int Magic = 0x43564F42;

    [StructLayout(LayoutKind.Sequential)]
    struct Box
    {
        public int Magic;
        public int Slot;
    }

    object?[] _objects = new object?[256];
    int[] _free = new int[64];
    int _freeCount;
    int _nextSlot = 1;
    readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, int> _metaOf = new();
    readonly Dictionary<Type, BoundClass> _classOf = new();
    int _cacheRef;
    int _plainMetaRef = LUA_NOREF;

    /// <summary>Number of objects of reference types Lua currently holds.</summary>
    public int Count => _slotOf.Count;

    /// <summary>[-0, +0] Creates the weak-valued identity cache in the registry.</summary>
    public void Init(IntPtr l)
    {
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        LuaState.PushString(l, "__mode");
        LuaState.PushString(l, "v");
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _cacheRef = luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>Forgets every object and class (the state is closed).</summary>
    public void Clear()
    {
        Array.Clear(_objects);
        _slotOf.Clear();
        _metaOf.Clear();
        _classOf.Clear();
    }

    /// <summary>[-0, +1] Pushes the object's userdata: the one Lua already holds, or a new one with its type's metatable.</summary>
    public void Push(IntPtr l, object o)
    {
        bool identity = !o.GetType().IsValueType;
        if (identity && _slotOf.TryGetValue(o, out var known))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _cacheRef);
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
        var box = (Box*)lua_newuserdata(l, (nuint)sizeof(Box));
        box->Magic = Magic;
        box->Slot = slot;
        lua_rawgeti(l, LUA_REGISTRYINDEX, MetatableFor(o.GetType()));
        lua_setmetatable(l, -2);
        if (identity)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _cacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, slot);
            lua_settop(l, -2);
        }
    }

    int AllocSlot(object o)
    {
        int slot = _freeCount > 0 ? _free[--_freeCount] : _nextSlot++;
        if (slot >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[slot] = o;
        return slot;
    }

    /// <summary>[-0, +0] The object of a userdata made by this table, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(IntPtr l, int idx) => lua_type(l, idx) == LUA_TUSERDATA ? Get(lua_touserdata(l, idx)) : null;

    /// <summary>The object of a full userdata's bytes, or null when this table did not make it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(void* userdata)
    {
        var box = (Box*)userdata;
        return box->Magic == Magic ? _objects[box->Slot] : null;
    }

    /// <summary>[-0, +0] Frees the slot of a userdata being collected; the userdata no longer denotes its object.</summary>
    public void Release(IntPtr l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA) return;
        var box = (Box*)lua_touserdata(l, idx);
        if (box->Magic != Magic) return;
        int slot = box->Slot;
        box->Magic = 0;
        var o = _objects[slot];
        _objects[slot] = null;
        if (o != null && _slotOf.TryGetValue(o, out var s) && s == slot) _slotOf.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    /// <summary>Text form of an object for __tostring: its nearest class's format, else its ToString.</summary>
    public string Format(object o)
    {
        for (var t = o.GetType(); t != null; t = t.BaseType)
            if (_classOf.TryGetValue(t, out var c) && c.ToStringFormatter != null) return c.ToStringFormatter(o);
        return o.ToString() ?? "";
    }

    /// <summary>Registry reference of the metatable for objects of a type (nearest exported base type or interface).</summary>
    int MetatableFor(Type type)
    {
        if (_metaOf.TryGetValue(type, out var r)) return r;
        for (var t = type; t != null; t = t.BaseType)
            if (_classOf.TryGetValue(t, out var c)) { _metaOf[type] = c.MetaRef; return c.MetaRef; }
        foreach (var i in type.GetInterfaces())
            if (_classOf.TryGetValue(i, out var c)) { _metaOf[type] = c.MetaRef; return c.MetaRef; }
        if (_plainMetaRef == LUA_NOREF) _plainMetaRef = createPlainMetatable();
        _metaOf[type] = _plainMetaRef;
        return _plainMetaRef;
    }

    /// <summary>Objects of the type, and of types derived from it without a closer exported class, get the class's metatable.</summary>
    public void Register(Type type, BoundClass bound)
    {
        _classOf[type] = bound;
        _metaOf[type] = bound.MetaRef;
        // Types that fell back to a base earlier may now have a closer exported base;
        // exported classes keep their own metatable.
        foreach (var k in _metaOf.Keys.Where(k => !_classOf.ContainsKey(k) && type.IsAssignableFrom(k)).ToList()) _metaOf.Remove(k);
    }
}
