using Corvane.Lua;

namespace Corvane;

/// <summary>A script's registration on the bus: its function, called with the argument fixed at registration.</summary>
internal sealed class LuaEventHandler(object? luafuc, object? args)
{
    public object? Function { get; } = luafuc;
    public object? Args { get; } = args;

    public GlobalEventListener.Callback ToCallback() => OnEvent;

    // The dispatched value is not passed on: the script asked for its own argument.
    void OnEvent(object? data) => LuaCalls.Call(Function, Args);

    public bool Matches(LuaEventHandler other) => LuaCalls.SameValue(Function, other.Function) && LuaCalls.SameValue(Args, other.Args);
}
