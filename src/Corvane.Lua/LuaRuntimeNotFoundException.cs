namespace Corvane.Lua;

/// <summary>The chosen Lua runtime library could not be loaded.</summary>
public sealed class LuaRuntimeNotFoundException(string message) : Exception(message);
