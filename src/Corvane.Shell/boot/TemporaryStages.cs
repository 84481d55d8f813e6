using Corvane.Engine.Runtime;

namespace Corvane;

// TEMPORARY: the boot sequence's Lua stage. The Lua host is not part of the shell yet; until it is,
// this stage says so in the log and the boot stops there. Each member names the call that will replace it.

/// <summary>Temporary stand-in for LuaManager.instance during boot.</summary>
internal static class LuaStage
{
    /// <summary>Set once the boot has arrived at the Lua stage.</summary>
    public static bool Reached { get; private set; }

    public static void Arrive()
    {
        Reached = true;
        EngineLog.Warning("====> Main InitLuaAsync: the Lua host is not available yet; the boot ends here");
    }

    /// <summary>Will be Util.CallMethod(module, func, args): there is no Lua state to call into yet.</summary>
    public static void CallMethod(string module, string func, params object?[] args) { }

    internal static void Reset() => Reached = false;
}
