using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

// Script bundles: scripts as text assets named "Assets/Lua/" + path + ".lua.bytes".
public sealed partial class LuaLoader
{
    readonly List<AssetBundle> zipMap = new();
    readonly List<string> addBundleList = new();

    /// <summary>The registered script bundles, earliest first (earlier ones win).</summary>
    public IReadOnlyList<AssetBundle> Bundles => zipMap;

    /// <summary>Registers a bundle from the update directory, else the packaged bundles; a failure or a refused signature is logged.</summary>
    public void AddBundle(string bundlePath)
    {
        if (addBundleList.Contains(bundlePath)) return;
        var fullPath = ResourceManager.GetAssetBundleFullPath(bundlePath);
        EngineLog.Info("AddBundle fullPath=" + fullPath);
        if (LuaBundleSigning.IsRefused(fullPath)) return;
        var bundle = AssetBundle.LoadFromFile(fullPath);
        if (bundle == null)
        {
            EngineLog.Error("AddBundle not exists. fullPath=" + fullPath);
            return;
        }
        AddSearchBundle(bundle);
        addBundleList.Add(bundlePath);
    }

    /// <summary>Registers the protected bundle below the game folder; a missing or unreadable one is passed over silently.</summary>
    public void AddEncryptLuaBundle(string bundlePath)
    {
        if (addBundleList.Contains(bundlePath)) return;
        var fullPath = Application.DataPath + bundlePath;
        EngineLog.Info("AddEncryptLuaBundle fullPath:" + fullPath);
        if (!File.Exists(fullPath) || LuaBundleSigning.IsRefused(fullPath)) return;
        var bundle = AssetBundle.LoadFromFile(fullPath);
        if (bundle == null) return;
        AddSearchBundle(bundle);
        addBundleList.Add(bundlePath);
    }

    public void AddSearchBundle(AssetBundle bundle) => zipMap.Add(bundle);

    /// <summary>A script's bytes from the first registered bundle that has it.</summary>
    public byte[]? ReadZipFile(string fileName)
    {
        var name = fileName.EndsWith(".lua") ? fileName : fileName + ".lua";
        var assetName = "Assets/Lua/" + name + ".bytes";
        var bundle = zipMap.FirstOrDefault(b => !b.IsDestroyed && b.Contains(assetName));
        if (bundle?.LoadAsset(assetName, typeof(TextAsset)) is not TextAsset text) return null;
        var bytes = text.Bytes;
        EngineObject.DestroyImmediate(text);
        return bytes;
    }

    void DisposeBundles()
    {
        foreach (var b in zipMap) b.Unload(true);
        zipMap.Clear();
        addBundleList.Clear();
    }
}
