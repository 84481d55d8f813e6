using Corvane.Engine.Core;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// A Lua value kept alive in the registry for a managed holder. Released by <see cref="Dispose"/>,
/// or by the finalizer, which queues the release to the main thread. Once its state is closed
/// a handle is inert: a call that ignores results does nothing (the work it belonged to ended with
/// the state), any other use throws, releasing it does nothing. A handle handed to an engine
/// object's member is also released when that object is destroyed; a call through it then does nothing.
/// </summary>
public abstract class LuaRef : IDisposable, IReleasedWithOwner
{
    private protected LuaState? _state;
    private protected int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    /// <summary>The owning state; null once released.</summary>
    public LuaState? State => _state;

    /// <summary>True while the handle refers to a value of an open state.</summary>
    public bool IsAlive => _state is { IsClosed: false } && _ref > 0;

    internal int Reference => _ref;

    /// <summary>True once the engine object this handle was handed to has been destroyed (and the handle released with it).</summary>
    public bool OwnerGone { get; private set; }

    /// <summary>True once nothing is to run through the handle: its owner was destroyed or its state closed.</summary>
    public bool WorkEnded => OwnerGone || _state is { IsClosed: true };

    void IReleasedWithOwner.OwnerDestroyed()
    {
        OwnerGone = true;
        Dispose();
    }

    private protected LuaState Live()
    {
        var s = _state ?? throw new ObjectDisposedException(GetType().Name, $"the {KindName} handle has been released");
        if (s.IsClosed) throw new ObjectDisposedException(GetType().Name, $"the {KindName} handle belongs to a closed Lua state");
        return s;
    }

    private protected abstract string KindName { get; }

    /// <summary>[-0, +1] Pushes the value on <paramref name="target"/>'s stack; a value of another state is refused.</summary>
    internal void PushTo(LuaState target, IntPtr l)
    {
        var s = Live();
        if (!ReferenceEquals(s, target)) throw new InvalidOperationException($"a Lua {KindName} of one state cannot be passed to another");
        lua_rawgeti(l, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>[-0, +1] Pushes the value on its state's stack.</summary>
    public void Push() { var s = Live(); lua_rawgeti(s.L, LUA_REGISTRYINDEX, _ref); }

    public void Dispose()
    {
        var s = _state;
        _state = null;
        if (s != null && !s.IsClosed && _ref > 0) luaL_unref(s.L, LUA_REGISTRYINDEX, _ref);
        _ref = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        var s = _state;
        int r = _ref;
        if (s == null || r <= 0) return;
        // Finalizers run on their own thread; the state is touched only on the main thread.
        MainThread.Post(() => { if (!s.IsClosed) luaL_unref(s.L, LUA_REGISTRYINDEX, r); });
    }
}
