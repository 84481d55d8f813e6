using System.Runtime.CompilerServices;
using Corvane.Lua;

namespace Corvane;

/// <summary>Calls of script functions held as plain values, and identity of script values.</summary>
internal static class LuaCalls
{
    static readonly ConditionalWeakTable<LuaState, LuaFunction> RawEqual = new();
    static readonly object[] NoArgs = [];

    /// <summary>
    /// Calls <paramref name="luafuc"/> with the arguments; anything but a Lua function is an error.
    /// False when the function's state has closed (or its owner gone): the work that holds it is over.
    /// </summary>
    public static bool Call(object? luafuc, params object?[] args)
    {
        if (luafuc is not LuaFunction f)
            throw new InvalidOperationException("attempt to call a " + Describe(luafuc) + " value, a Lua function was expected");
        if (f.WorkEnded) return false;
        f.Invoke(args);
        return true;
    }

    public static bool CallWithoutArgs(object? luafuc) => Call(luafuc, NoArgs);

    /// <summary>
    /// Plain values compare by value; handles of Lua values compare by the value they hold,
    /// since each pass of one function or table from Lua makes a new handle.
    /// </summary>
    public static bool SameValue(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is LuaRef x && b is LuaRef y)
        {
            var state = x.State;
            if (state == null || state.IsClosed || !ReferenceEquals(state, y.State) || !x.IsAlive || !y.IsAlive) return false;
            var rawEqual = RawEqual.GetValue(state, static s => (LuaFunction)s.DoString("return rawequal", "=[rawequal]")[0]!);
            var r = rawEqual.Call(x, y);
            return r.Length > 0 && r[0] is true;
        }
        if (a is LuaRef || b is LuaRef) return false;
        return Equals(a, b);
    }

    static string Describe(object? value) => value switch
    {
        null => "nil",
        LuaTable => "table",
        string => "string",
        bool => "boolean",
        double or float or int or long => "number",
        _ => value.GetType().Name,
    };
}
