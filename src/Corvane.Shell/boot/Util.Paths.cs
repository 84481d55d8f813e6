using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Script services; this part locates packaged and downloaded content.</summary>
public partial class Util
{
    /// <summary>Root of the bundles packaged with the application.</summary>
    public static string DataPath
    {
        get
        {
            var platform = Application.Platform;
            if (platform == RuntimePlatform.Android) return Application.DataPath + Application.AndroidPackagedAssets;
            if (Application.IsMobilePlatform) return Application.StreamingAssetsPath + "/";
            if (platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer)
                return Application.StreamingAssetsPath + "/";
            if (!AppConst.LuaBundleMode && Application.IsEditor) return Application.StreamingAssetsPath + "/";
            if (platform == RuntimePlatform.OSXEditor) return Application.StreamingAssetsPath + "/";
            return "c:/" + AppConst.AppName.ToLowerInvariant() + "/";
        }
    }

    /// <summary>The update directory: downloaded content in use.</summary>
    public static string OutDataPath => Application.PersistentDataPath + "/upab/";

    /// <summary>The staging directory: downloads waiting for the next restart.</summary>
    public static string OutTempDataPath => Application.PersistentDataPath + "/upab-temp/";

    /// <summary>URL-style root of the packaged assets.</summary>
    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        RuntimePlatform.Android => Application.AndroidPackagedAssetsUrlScheme + Application.DataPath + Application.AndroidPackagedAssetsUrlFolder,
        _ => Application.DataPath + "/StreamingAssets/",
    };

    /// <summary>File URL of the packaged content.</summary>
    public static string GetRelativePath()
    {
        if (Application.IsEditor)
            return "file://" + Directory.GetCurrentDirectory().Replace("\\", "/") + "/Assets/StreamingAssets/";
        if (Application.IsMobilePlatform) return "file:///" + DataPath;
        return "file://" + Application.StreamingAssetsPath + "/";
    }

    /// <summary>The folder of generated class bindings that a development setup must hold.</summary>
    public static string GeneratedBindingsPath => AppConst.FrameworkRoot + "/Generated";

    /// <summary>Development check: 0 outside the editor; -1 without packaged content, -2 without generated bindings.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor) return 0;
        var streaming = Application.DataPath + "/StreamingAssets/";
        if (!Directory.Exists(streaming) || Directory.GetFiles(streaming).Length == 0 || !File.Exists(streaming + "manifest.txt")) return -1;
        if (!Directory.Exists(GeneratedBindingsPath) || Directory.GetFiles(GeneratedBindingsPath).Length == 0) return -2;
        return 0;
    }

    /// <summary>Makes sure the directory that would contain <paramref name="filePath"/> exists, ancestors first.</summary>
    public static void CreateDirectory(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return;
        CreateDirectory(dir);
        Directory.CreateDirectory(dir);
    }

    /// <summary>Deletes a directory with everything inside it; a missing one is an error.</summary>
    public static void DeleteDirectory(string path) => Directory.Delete(path, recursive: true);

    public static string GetDirectoryName(string path) => Path.GetDirectoryName(path) ?? "";

    /// <summary>First line of "TA_Test_Scene.txt" beside the data folder, or "" without that file.</summary>
    public static string GetTATestSceneName()
    {
        var parent = Path.GetDirectoryName(Application.DataPath.TrimEnd('/')) ?? Application.DataPath;
        var file = Path.Combine(parent, "TA_Test_Scene.txt");
        if (!File.Exists(file)) return "";
        using var reader = new StreamReader(file);
        return reader.ReadLine() ?? "";
    }
}
