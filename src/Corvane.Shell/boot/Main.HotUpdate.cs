using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

// The hot-update steps of the boot: keep or wipe the update directories, and merge staged files.
public sealed partial class Main
{
    public const string HotUpdateVersionKey = "HOT_UPDATE_VERSION_NAME";
    public const string UpdateManifestName = "manifest.txt";

    /// <summary>True when the update directory belongs to the installed version and holds its manifest.</summary>
    public bool CheckHotUpdateResource()
    {
        MyLog("====> Main CheckHotUpdateResource");
        if (Directory.Exists(Util.OutDataPath))
            MyLog("====> Main outDataFileList1 \n" + string.Join("\n", AllFiles(Util.OutDataPath)));
        if (Directory.Exists(Util.OutTempDataPath))
            MyLog("====> Main outTempDataFileList1 \n" + string.Join("\n", AllFiles(Util.OutTempDataPath)));

        var stored = StoredPreferences.GetString(HotUpdateVersionKey, "");
        if (stored != AppConst.APP_VERSION)
        {
            MyLog("====> Main hotAppVersion: " + stored + "; AppConst.APP_VERSION:" + AppConst.APP_VERSION);
            return false;
        }
        if (File.Exists(Util.OutDataPath + UpdateManifestName)) return true;
        MyLog("====> Main not exists: " + Util.OutDataPath + UpdateManifestName);
        return false;
    }

    /// <summary>Wipes both update directories, records the installed version, then boots on.</summary>
    public IEnumerator ClearnHotUpdateResource()
    {
        MyLog("====> Main ClearnHotUpdateResource OutDataPath: " + Util.OutDataPath);
        RecreateEmpty(Util.OutDataPath);
        RecreateEmpty(Util.OutTempDataPath);
        var manifest = Util.OutDataPath + UpdateManifestName;
        if (File.Exists(manifest)) File.Delete(manifest);

        if (Application.Platform == RuntimePlatform.Android)
        {
            var request = WebRequest.Get("file://" + Application.StreamingAssetsPath + "/" + UpdateManifestName);
            yield return request;
            File.WriteAllBytes(manifest, request.Bytes ?? Array.Empty<byte>());
            yield return null;
        }

        yield return WaitForEndOfFrame.Instance;
        StoredPreferences.SetString(HotUpdateVersionKey, AppConst.APP_VERSION);
        yield return InitAsync();
    }

    static void RecreateEmpty(string directory)
    {
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
        Directory.CreateDirectory(directory);
    }

    /// <summary>
    /// Moves every staged file into the update directory, replacing files of the same relative name;
    /// a merge cut short is finished by the next start (see <see cref="UpdateMerge"/>).
    /// </summary>
    public void MoveTempUpdate()
    {
        MyLog("====> Main MoveTempUpdate");
        UpdateMerge.Run(Util.OutTempDataPath, Util.OutDataPath);
    }

    static IEnumerable<string> AllFiles(string directory) =>
        Directory.GetFiles(directory, "*", SearchOption.AllDirectories).Select(f => f.Replace('\\', '/'));
}
