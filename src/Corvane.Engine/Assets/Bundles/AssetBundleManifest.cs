using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// Every bundle of a game with its direct dependencies, in a fixed order. It is the single asset
/// "AssetBundleManifest" of the bundle "Manifest.assetpak"; its data is
/// <c>{ "bundles": [ { "name": "res/ui.assetpak", "dependencies": ["res/common.assetpak"] } ] }</c>.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";
    public const string BundleFileName = "Manifest.assetpak";

    readonly string[] _bundles;
    readonly Dictionary<string, string[]> _dependencies;

    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles) : base(AssetName)
    {
        var list = new List<string>();
        _dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in bundles)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("A bundle name is empty.");
            if (!_dependencies.TryAdd(name, (string[])deps.Clone())) throw new ArgumentException($"The manifest lists '{name}' twice.");
            list.Add(name);
        }
        _bundles = list.ToArray();
    }

    /// <summary>All bundle names, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles this one names directly, in order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) => (string[])Direct(assetBundleName).Clone();

    /// <summary>Every bundle reached through dependencies, depth first, each once, without the bundle itself (cycles end).</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        // A stack of its own, not the call stack: a manifest's chain of dependencies is as long as its file makes it.
        var pending = new Stack<(string[] dependencies, int next)>();
        pending.Push((Direct(assetBundleName), 0));
        while (pending.TryPop(out var top))
        {
            if (top.next == top.dependencies.Length) continue;
            pending.Push((top.dependencies, top.next + 1));
            var d = top.dependencies[top.next];
            if (seen.Add(d)) { result.Add(d); pending.Push((Direct(d), 0)); }
        }
        return result.ToArray();
    }

    string[] Direct(string? name) => name != null && _dependencies.TryGetValue(name, out var d) ? d : Array.Empty<string>();

    public byte[] ToJson()
    {
        var arr = new JsonArray();
        foreach (var b in _bundles)
            arr.Add(new JsonObject { ["name"] = b, ["dependencies"] = new JsonArray(_dependencies[b].Select(d => (JsonNode)JsonValue.Create(d)).ToArray()) });
        return CanonicalJson.Bytes(new JsonObject { ["bundles"] = arr });
    }

    public static AssetBundleManifest Parse(ReadOnlySpan<byte> json)
    {
        var o = CanonicalJson.ParseObject(json, "The bundle manifest") ?? throw new InvalidDataException("The bundle manifest is empty.");
        if (o["bundles"] is not JsonArray arr) throw new InvalidDataException("The bundle manifest has no \"bundles\" array.");
        var list = new List<KeyValuePair<string, string[]>>();
        foreach (var item in arr)
        {
            var name = Text(item?["name"]) ?? throw new InvalidDataException("A bundle of the manifest has no name.");
            var deps = item?["dependencies"] is JsonArray d ? d.Select(x => Text(x) ?? throw new InvalidDataException($"A dependency of '{name}' is not text.")).ToArray() : Array.Empty<string>();
            list.Add(new(name, deps));
        }
        try { return new AssetBundleManifest(list); }
        catch (ArgumentException e) { throw new InvalidDataException(e.Message); }
    }

    static string? Text(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? (string?)v : null;

    internal override void DestroyNow() => IsDestroyed = true;
}
