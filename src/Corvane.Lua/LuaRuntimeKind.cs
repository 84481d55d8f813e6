namespace Corvane.Lua;

/// <summary>Which Lua 5.1 runtime the process uses.</summary>
public enum LuaRuntimeKind
{
    /// <summary>LuaJIT 2.1, the default.</summary>
    LuaJit,
    /// <summary>The reference Lua 5.1.5 interpreter.</summary>
    Lua51,
}
