namespace Corvane;

// Bus operations for scripts, with a Lua function and a fixed argument as the listener.
public partial class Util
{
    /// <summary>Registers <paramref name="luafuc"/> for <paramref name="evt"/>; it is called with <paramref name="args"/>, not the dispatched value.</summary>
    public static void AddLuaEvent(string evt, object? luafuc, object? args = null) =>
        GlobalEventListener.registerEvent(evt, new LuaEventHandler(luafuc, args).ToCallback());

    /// <summary>Removes the registration of <paramref name="evt"/> holding the same function and argument.</summary>
    public static void RemoveLuaEvent(string evt, object? luafuc, object? args = null) =>
        GlobalEventListener.deleteEvent(evt, new LuaEventHandler(luafuc, args).ToCallback());

    public static void DispatchLuaEvent(string evt, object? args = null) => GlobalEventListener.dispatchEvent(evt, args);
}
