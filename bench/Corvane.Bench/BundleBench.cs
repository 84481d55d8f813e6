/*
 * Times loading a chain of asset bundles against reading the same files plainly, and looking up
 * which bundle holds a resource. Setup writes the bundles and their manifest to a temporary game
 * folder, then starts a headless host and a ResourceManager on it. The loading benchmarks start
 * with LoadChain, which empties the caches first, so they can run in any order and any number of
 * times. The path benchmarks share the same manager and differ only in whether its path map is
 * cleared before each lookup. Setup must come before any of them, and Cleanup removes the folder.
 */
using BenchmarkDotNet.Attributes;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Bench;

/// <summary>
/// Loading a chain of bundles with their dependencies through the resource manager and reading every
/// asset, beside a plain read of the same files; and finding a resource's bundle with a warm and a cold cache.
/// </summary>
[MemoryDiagnoser]
public class BundleBench
{
    [Params(8, 32)] public int Bundles;
    const int AssetsPerBundle = 16;

    string _root = "";
    HeadlessHost? _host;
    ResourceManager _rm = null!;
    /// <summary>
    /// Runs parallel to _assetRanges: entry i there lists the offset and length of each asset in
    /// file i.
    /// </summary>
    string[] _files = Array.Empty<string>();
    (long offset, int length)[][] _assetRanges = Array.Empty<(long, int)[]>();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        var streaming = Path.Combine(_root, "game", "StreamingAssets");
        Directory.CreateDirectory(streaming);
        var manifest = new List<KeyValuePair<string, string[]>>();
        var payload = new byte[4096];
        // A fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(payload);
        for (int b = 0; b < Bundles; b++)
        {
            var w = new BundleWriter();
            // 16 assets of 4096 bytes make 65536 bytes of payload per bundle.
            for (int a = 0; a < AssetsPerBundle; a++) w.Add($"assets/res/b{b}/item{a}.bytes", AssetKind.Text, payload);
            File.WriteAllBytes(Path.Combine(streaming, $"res/b{b}.assetpak".Replace('/', Path.DirectorySeparatorChar)).EnsureFolder(), w.ToArray());
            // Each bundle needs the next one, so loading the first loads them all.
            manifest.Add(new($"res/b{b}.assetpak", b + 1 < Bundles ? new[] { $"res/b{b + 1}.assetpak" } : Array.Empty<string>()));
        }
        var mw = new BundleWriter();
        mw.Add("assetbundlemanifest", AssetKind.Manifest, new AssetBundleManifest(manifest).ToJson());
        File.WriteAllBytes(Path.Combine(streaming, AppConst.ManifestName), mw.ToArray());
        // Lists only the `res` folder, so the plain reads cover the files found there.
        _files = Directory.GetFiles(Path.Combine(streaming, "res"));
        // Parsed here so that finding the ranges is not part of the checksum benchmark's time.
        _assetRanges = _files.Select(f => BundleReader.Parse(File.ReadAllBytes(f)).Entries.Select(e => (e.Offset, (int)e.Length)).ToArray()).ToArray();

        _host = new HeadlessHost();
        // The paths are set before the manager is created and the manifest initialised.
        Application.Configure(Path.Combine(_root, "game"), Path.Combine(_root, "data"), RuntimePlatform.LinuxPlayer);
        AppConst.OPEN_DEBUG = false;
        EngineLog.FilterLevel = LogKind.Error;
        _rm = new SceneObject("Corvane").AddComponent<ResourceManager>();
        ResourceManager.InitAssetManifest();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Bundles go first, then the host, and last the files they were loaded from.
        AssetBundle.UnloadAllAssetBundles(true);
        _host?.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, Description = "plain file read")]
    public long PlainRead()
    {
        long n = 0;
        foreach (var f in _files) n += File.ReadAllBytes(f).Length;
        return n;
    }

    /// <summary>The least a load that checks every asset can cost: the plain read and each asset's CRC-32.</summary>
    [Benchmark(Description = "plain read + every CRC")]
    public long PlainReadWithChecksums()
    {
        long n = 0;
        for (int i = 0; i < _files.Length; i++)
        {
            var bytes = File.ReadAllBytes(_files[i]);
            // Adding up the checksums has no meaning of its own; it only makes use of each result.
            foreach (var (offset, length) in _assetRanges[i]) n += BundleChecksum.Compute(bytes.AsSpan((int)offset, length));
        }
        return n;
    }

    [Benchmark(Description = "LoadBundle only")]
    public int LoadBundlesOnly()
    {
        LoadChain();
        return AssetBundle.GetAllLoadedAssetBundles().Count;
    }

    [Benchmark(Description = "LoadBundle + every asset")]
    public long LoadBundlesWithDependencies()
    {
        LoadChain();
        long n = 0;
        // LoadChain has just unloaded everything else, so this walks what the chain brought in:
        // with 8 bundles, 8 * 16 * 4096 = 524288 bytes.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            foreach (var name in b.GetAllAssetNames()) n += ((TextAsset)b.LoadAsset(name)!).Data.Length;
        return n;
    }

    /// <summary>From a cold cache: every bundle unloaded, then the first one with its chain of dependencies.</summary>
    void LoadChain()
    {
        // Both caches must go: the manager keeps its own map, which would otherwise still hold
        // entries for unloaded bundles.
        AssetBundle.UnloadAllAssetBundles(true);
        _rm.m_cacheBundle.Clear();
        _rm.LoadBundle("res/b0.assetpak");
    }

    [Benchmark(OperationsPerInvoke = 64, Description = "GetAssetBundlePath warm")]
    public string? PathWarm()
    {
        string? r = null;
        // Asks for an asset of the last bundle, `res/b7/item3` when there are 8. Building the
        // string is timed here and in PathCold alike.
        for (int i = 0; i < 64; i++) r = _rm.GetAssetBundlePath("res/b" + (Bundles - 1) + "/item3");
        return r;
    }

    [Benchmark(OperationsPerInvoke = 64, Description = "GetAssetBundlePath cold")]
    public string? PathCold()
    {
        string? r = null;
        for (int i = 0; i < 64; i++)
        {
            // Cleared inside the loop, so that each of the 64 lookups starts from an empty map;
            // the clearing is part of the time.
            _rm.matchAbPathMap.Clear();
            r = _rm.GetAssetBundlePath("res/b" + (Bundles - 1) + "/item3");
        }
        return r;
    }
}

static class PathExtensions
{
    /// <summary>
    /// Returns the path so that it can wrap an argument: the folder then exists before the write
    /// begins. An existing folder is left as it is.
    /// </summary>
    public static string EnsureFolder(this string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }
}
