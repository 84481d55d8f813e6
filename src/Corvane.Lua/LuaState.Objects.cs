using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Lua.Native;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

// Managed objects in Lua, through the state's object table, and the metatables their classes get.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Asks whether an object has been destroyed (a destroyed object reads as nil when passed to Lua
    /// and its members fail). Defaults to the engine's own flag; hosts may widen it.
    /// </summary>
    public static Func<object, bool> IsDestroyed
    {
        get => _isDestroyed ?? EngineFlag;
        set => _isDestroyed = value == EngineFlag ? null : value;
    }

    static readonly Func<object, bool> EngineFlag = static o => o is EngineObject { IsDestroyed: true };
    static Func<object, bool>? _isDestroyed; // null while it is the engine's flag, read without a delegate call

    /// <summary>What <see cref="IsDestroyed"/> answers, for the binding's hot paths.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Destroyed(object o) => _isDestroyed is { } hook ? hook(o) : o is EngineObject { IsDestroyed: true };

    /// <summary>The objects this state's Lua holds.</summary>
    internal ObjectTable Objects { get; private set; } = null!;

    /// <summary>Number of managed objects Lua currently holds.</summary>
    public int LiveObjectCount => Objects.Count;

    /// <summary>[-0, +0] Sets up the object table of a new state.</summary>
    void InitObjects()
    {
        Objects = new ObjectTable(CreatePlainMetatable);
        Objects.Init(L);
    }

    /// <summary>[-0, +1] Pushes a managed object as its userdata (nil for null or a destroyed object).</summary>
    internal void PushObject(IntPtr l, object? o)
    {
        if (o == null || Destroyed(o)) lua_pushnil(l);
        else Objects.Push(l, o);
    }

    /// <summary>[-0, +0] The object of a userdata made by this binding, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ToObject(IntPtr l, int idx) => Objects.Get(l, idx);

    /// <summary>
    /// [-0, +0] Holds a Lua value read as an argument for the engine object at stack slot 1 (the self of a
    /// method, or the first argument of a static member): destroying that object releases it. A
    /// listener closure that captures its own control would otherwise keep both alive, each heap
    /// waiting on the other.
    /// </summary>
    internal T TieToArgumentOwner<T>(IntPtr l, T handle) where T : LuaRef
    {
        if (ToObject(l, 1) is EngineObject owner) Lifetimes.Tie(owner, handle);
        return handle;
    }

    /// <summary>[-0, +0] Builds the metatable of objects whose type has no exported class; returns its registry reference.</summary>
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

    /// <summary>[-0, +0] Adds __gc (always) and optionally __tostring and __eq to the table on top.</summary>
    internal void SetMetaCommon(bool toString, bool eq)
    {
        PushString(L, "__gc");
        PushCFunction(BuiltinInvokers.ObjectGc);
        lua_rawset(L, -3);
        if (toString)
        {
            PushString(L, "__tostring");
            PushRaisingFunction(BuiltinInvokers.ToStringMeta);
            lua_rawset(L, -3);
        }
        if (eq)
        {
            PushString(L, "__eq");
            PushRaisingFunction(BuiltinInvokers.EqMeta);
            lua_rawset(L, -3);
        }
    }
}
