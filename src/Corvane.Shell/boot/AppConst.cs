using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Application constants and the runtime switches that scripts read and write.</summary>
public sealed class AppConst
{
    public static bool LuaBundleMode = true;
    public static string APP_VERSION = BuildConst.APP_VERSION;
    public static int QV_CODE = BuildConst.QV_CODE;
    public static bool OPEN_DEBUG = BuildConst.OPEN_DEBUG;
    public static string RELEASE_SERVER_NAME = BuildConst.RELEASE_SERVER_NAME;
    public static int WebSocketPort = 0;
    public static string WebSocketAddress = "";
    public static string defaultCommonPath = "commom";
    /// <summary>Level of the HTTP client library's logger: 0 all, 1 information, 2 warning, 3 error, 4 exception, 5 none.</summary>
    public static byte httpLogLevel = 5;
    /// <summary>Seconds a WebSocket connect may take before the session ends in "webNetError".</summary>
    public static double WebSocketConnectTimeout = 10;
    /// <summary>Seconds a download waits for the response headers before it fails.</summary>
    public static double DownloadHeaderTimeout = 30;
    /// <summary>Seconds a download waits for more of the body before it fails.</summary>
    public static double DownloadReadTimeout = 30;
    public static bool isNeedRestart = false;
    public static bool isHotUpdate = false;
    public static bool isVersionUpdate = false;
    public static string LuaBuildDefaultPath = DefaultLuaBuildPath(Application.DataPath);

    public const string AppName = "Corvane";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = "Corvane_";
    public const string ExtName = ".assetpak";
    public const string AssetDir = "StreamingAssets";
    public const string ManifestName = "Manifest.assetpak";
    public const string pfName = "/Android/";

    public static string FrameworkRoot => Application.DataPath + "/Corvane";
    public static string GameRoot => Application.DataPath + "/Games";

    /// <summary>
    /// The data path with its "Assets" folder replaced by "Release/LuaBundle", then the platform
    /// folder; a path without an "Assets" folder just gets the platform folder appended.
    /// </summary>
    internal static string DefaultLuaBuildPath(string dataPath)
    {
        var segments = dataPath.Split('/');
        int i = Array.LastIndexOf(segments, "Assets");
        if (i < 0) return dataPath.TrimEnd('/') + pfName;
        segments[i] = "Release/LuaBundle";
        return string.Join('/', segments).TrimEnd('/') + pfName;
    }

    /// <summary>A time-out setting in seconds; zero, a negative or a non-number means none.</summary>
    internal static TimeSpan TimeoutOf(double seconds) =>
        seconds > 0 && seconds < int.MaxValue / 1000.0 ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan;

    /// <summary>Restores every field to its initial value (fresh runs inside one process, tests).</summary>
    public static void ResetToInitialValues()
    {
        LuaBundleMode = true;
        APP_VERSION = BuildConst.APP_VERSION;
        QV_CODE = BuildConst.QV_CODE;
        OPEN_DEBUG = BuildConst.OPEN_DEBUG;
        RELEASE_SERVER_NAME = BuildConst.RELEASE_SERVER_NAME;
        WebSocketPort = 0;
        WebSocketAddress = "";
        defaultCommonPath = "commom";
        httpLogLevel = 5;
        WebSocketConnectTimeout = 10;
        DownloadHeaderTimeout = DownloadReadTimeout = 30;
        isNeedRestart = isHotUpdate = isVersionUpdate = false;
        LuaBuildDefaultPath = DefaultLuaBuildPath(Application.DataPath);
    }
}
