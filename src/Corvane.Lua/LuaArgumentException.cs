namespace Corvane.Lua;

/// <summary>A Lua argument of the wrong kind; reported to Lua as "bad argument #n to 'name' (...)".</summary>
public sealed class LuaArgumentException(int index, string problem) : Exception(problem)
{
    public int Index { get; } = index;
}
