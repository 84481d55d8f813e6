using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.Resources;

/// <summary>A shell fixture with a resource manager on its own object and helpers that write bundles.</summary>
public sealed class ResourceFixture : IDisposable
{
    public ResourceFixture(bool debug = true)
    {
        Shell = new ShellFixture(debug: debug);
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

    public string Manifest(string root, params (string name, string[] deps)[] bundles)
    {
        var m = new AssetBundleManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.name, b.deps)));
        var w = new BundleWriter();
        w.Add("assetbundlemanifest", AssetKind.Manifest, m.ToJson());
        return WriteFile(root + AppConst.ManifestName, w.ToArray());
    }

    public static string WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Resource(string relative, byte[] bytes) => WriteFile(Path.Combine(Shell.GameDir, "Resources", relative), bytes);

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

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

    /// <summary>A one-colour RGBA PNG, written without raylib.</summary>
    public static byte[] Png(int width, int height, byte shade = 128)
    {
        var raw = new MemoryStream();
        for (int row = 0; row < height; row++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([shade, shade, shade, 255]);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(head.AsSpan(4).ToArray().Concat(data).ToArray()));
        s.Write(crc);
    }
}
