/*
 * Gives resource tests a shell, a clean static state and helpers that write bundles, manifests and
 * loose resources to disk. A test creates the fixture, writes its files, adds the manager and then
 * initialises the manifest. ResourceManager and AssetBundle keep static state, so it is reset both
 * on construction and on disposal.
 */
using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.Resources;

/// <summary>A shell fixture with a resource manager on its own object and helpers that write bundles.</summary>
public sealed class ResourceFixture : IDisposable
{
    public ResourceFixture(bool debug = true, Engine.Runtime.RuntimePlatform platform = Engine.Runtime.RuntimePlatform.LinuxPlayer)
    {
        Shell = new ShellFixture(platform, debug);
        AssetBundle.UnloadAllAssetBundles(true);
        PackagedResources.Reset();
        ResourceManager._instance = null;
        ResourceManager.manifest = null;
        ComponentFactory.Register(typeof(Engine.Render.MeshRenderer));
    }

    public ShellFixture Shell { get; }
    public List<string> Log => Shell.Log;
    public string Packaged => Util.DataPath;
    public string Update => Util.OutDataPath;

    public ResourceManager AddManager() => new SceneObject("Corvane").AddComponent<ResourceManager>();

    /// <summary>Writes a bundle of content files (name → bytes) under <paramref name="root"/>.</summary>
    public string Bundle(string root, string bundleName, params (string file, byte[] bytes)[] files)
    {
        var w = new BundleWriter();
        foreach (var (file, bytes) in files)
        {
            var a = ContentImporter.Import(AssetPaths.FullName(file), bytes);
            w.Add(a.Name, a.Kind, a.Data, a.Import);
        }
        return WriteFile(root + bundleName, w.ToArray());
    }

    /// <summary>
    /// Only names and dependencies are recorded; the bundles listed need not exist on disk.
    /// </summary>
    public string Manifest(string root, params (string name, string[] deps)[] bundles)
    {
        var m = new AssetBundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.name, b.deps)));
        var w = new BundleWriter();
        w.Add("assetbundlemanifest", AssetKind.Manifest, m.ToJson());
        return WriteFile(root + AppConst.ManifestName, w.ToArray());
    }

    /// <summary>
    /// Creates missing directories and overwrites an existing file, which lets a test replace a
    /// bundle halfway through. The path is returned for later comparison or deletion.
    /// </summary>
    public static string WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Resource(string relative, byte[] bytes) => WriteFile(Path.Combine(Shell.GameDir, "Resources", relative), bytes);

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Counts whole lines equal to trace, so a longer line that merely contains it is left out.
    /// </summary>
    public int Count(string trace) => Log.Count(l => l == trace);

    public void StepUntil(Func<bool> done) => Shell.StepUntil(done);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        PackagedResources.Reset();
        ResourceManager._instance = null;
        ResourceManager.manifest = null;
        Shell.Dispose();
    }

    /// <summary>A PNG of one grey shade, encoded by the engine.</summary>
    public static byte[] Png(int width, int height, byte shade = 128) =>
        Texture2D.Solid(width, height, Color.FromBytes(shade, shade, shade)).EncodeToPng();
}
