using Corvane.Engine.Core;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// A script's binding to a control: its function and the value fixed when it was bound. The
/// function is checked only when the event fires, so a wrong value fails at that point.
/// </summary>
internal sealed class LuaUiListener(object? luafuc, object? args)
{
    readonly object? _luafuc = luafuc;
    readonly object? _args = args;

    LuaFunction Function => _luafuc as LuaFunction
        ?? throw new InvalidCastException("Unable to cast " + Describe(_luafuc) + " to a Lua function.");

    /// <summary>Calls the function with the fixed value alone.</summary>
    public void CallWithArgs() => Function.Invoke(_args);

    /// <summary>As <see cref="CallWithArgs"/>, for events that name the object they happened to.</summary>
    public void CallIgnoringObject(SceneObject _) => Function.Invoke(_args);

    /// <summary>Calls the function with the event's value first and the fixed value second.</summary>
    public void CallValueThenArgs(object? value) => Function.Invoke(value, _args);

    /// <summary>Calls the function with the fixed value first and the event's value second.</summary>
    public void CallArgsThenValue(object? value) => Function.Invoke(_args, value);

    /// <summary>Calls the function with the event's value alone.</summary>
    public void CallValue(object? value) => Function.Invoke(value);

    static string Describe(object? value) => value switch
    {
        null => "nil",
        LuaTable => "a table",
        string => "a string",
        bool => "a boolean",
        double or float or int or long => "a number",
        _ => "a " + value.GetType().Name,
    };
}
