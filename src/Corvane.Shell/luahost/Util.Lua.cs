using Corvane.Lua;

namespace Corvane;

// Script services of the Lua host.
public partial class Util
{
    /// <summary>Scripts may create one (all members are static); it only has a text form.</summary>
    public Util() { }

    /// <summary>A search function the scripts may keep here; the shell itself never calls it.</summary>
    public static LuaFunction? SearchPathFuc;

    /// <summary>Calls the Lua function <paramref name="func"/> of the table at <paramref name="module"/>; null without a host.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var host = LuaManager.instance;
        if (host == null || host.State == null) return null;
        return host.CallFunction(module + "." + func, args);
    }

    /// <summary>Frees memory, then registers one more script bundle with the Lua host.</summary>
    public static void AddLuaBundle(string path)
    {
        ClearMemory();
        LuaManager.instance?.AddLoadBundle(path);
    }
}
