using System.Collections;
using Corvane.Engine.Runtime;

namespace Corvane;

// TEMPORARY: the boot sequence's resource and Lua stages. The bundle resource manager and the
// Lua host are not part of the shell yet; until they are, these stages say so in the log and the
// boot stops at the Lua stage. Each member names the call that will replace it.

/// <summary>Temporary stand-in for the resource manager's boot calls.</summary>
internal static class ResourceStage
{
    /// <summary>Will be ResourceManager.InitAsync(): there is no bundle manifest to load yet.</summary>
    public static IEnumerator InitAsync()
    {
        Main.MyLog("====> Main InitAsync: bundle manifest stage is temporary, nothing to load");
        yield break;
    }

    /// <summary>Will be ResourceManager.ClearCache().</summary>
    public static void ClearCache() { }
}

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
