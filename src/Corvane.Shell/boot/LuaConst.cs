using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Folder settings read by the Lua binding layer.</summary>
public static class LuaConst
{
    /// <summary>The binding layer's own scripts, under the framework folder.</summary>
    public const string BindingLuaFolder = "/Corvane/BindingLua";

    public static string luaDir = Application.DataPath + "/Corvane/Lua";
    public static string bindingLuaDir = Application.DataPath + BindingLuaFolder;
    public static string osDir = "Android";
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;

    /// <summary>Recomputes every field from the current application paths.</summary>
    public static void ResetToInitialValues()
    {
        luaDir = Application.DataPath + "/Corvane/Lua";
        bindingLuaDir = Application.DataPath + BindingLuaFolder;
        osDir = "Android";
        luaResDir = string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);
        zbsDir = luaResDir + "/mobdebug/";
        openLuaSocket = true;
        openLuaDebugger = false;
    }
}
