using Corvane.Engine.Runtime;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

public sealed unsafe partial class LuaState
{
    // A loop hot enough to be compiled. Its trace also places the state's first machine-code area now,
    // while the space beside the library is free; LuaJIT puts later areas next to it.
    static readonly byte[] JitCheckScript = """
        if not jit.status() then return true end
        local s = 0
        for i = 1, 500 do s = s + i end
        return require("jit.util").traceinfo(1) ~= nil
        """u8.ToArray();

    static int _jitFailureReported;

    /// <summary>
    /// False when LuaJIT could not compile a hot loop at the state's creation (no memory for machine
    /// code within its reach): hot Lua then runs interpreted. Always true under PUC Lua 5.1.
    /// </summary>
    public bool JitCompiles { get; private set; } = true;

    /// <summary>[-0, +0] Runs a hot loop once to learn whether LuaJIT can compile it.</summary>
    void CheckJit()
    {
        if (Runtime != LuaRuntimeKind.LuaJit) return;
        LoadChunk(JitCheckScript, "=[jit check]");
        if (lua_pcall(L, 0, 1, 0) == LUA_OK) JitCompiles = lua_toboolean(L, -1) != 0;
        lua_settop(L, -2);
        if (!JitCompiles && Interlocked.Exchange(ref _jitFailureReported, 1) == 0)
            EngineLog.Warning("LuaJIT cannot allocate memory for machine code near its library: hot Lua runs interpreted, many times slower");
    }
}
