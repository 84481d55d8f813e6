using Corvane.Engine.Assets;
using Corvane.Engine.Runtime;

namespace Corvane;

// Platform queries and services for scripts.
public partial class Util
{
    public static string? CallAndroid(string className, string methodName, string paramsStr) =>
        CallSDKAndroid.CallAndroid(className, methodName, paramsStr);

    /// <summary>3 on Android, 4 on iOS, 0 elsewhere.</summary>
    public static int GetPlatform() => Application.Platform switch
    {
        RuntimePlatform.Android => 3,
        RuntimePlatform.IPhonePlayer => 4,
        _ => 0,
    };

    public static bool NetAvailable => Application.Reachability != NetworkReachability.NotReachable;

    /// <summary>True only through a local network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Application.Reachability == NetworkReachability.ViaLocalArea;

    public static bool CopyString(string text)
    {
        Application.ClipboardText = text;
        return true;
    }

    public static string GetPasteString() => Application.ClipboardText;

    public static void Quit() => Application.Quit();

    public static bool CheckEnvironment() => true;

    /// <summary>Managed collection, then release of unreferenced assets, then a full Lua collection.</summary>
    public static void ClearMemory()
    {
        // Aggressive: compacts and hands the freed memory back to the system, which is what the scripts ask for.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        PackagedResources.UnloadUnusedAssets();
        LuaManager.instance?.LuaGC();
    }
}
