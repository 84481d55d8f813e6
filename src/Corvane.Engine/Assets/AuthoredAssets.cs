using System.Runtime.CompilerServices;
using Corvane.Engine.Animation;
using Corvane.Engine.Core;
using Corvane.Engine.Skeletal;

namespace Corvane.Engine.Assets;

/// <summary>
/// Lets templates read from files name skeleton and clip files: { "asset": "hero.skeleton.json" } for a
/// field of type <see cref="SkeletonData"/>, { "asset": "lift.clip.json" } for an <see cref="AnimationClip"/>
/// (or each element of an array or list of them). A clip's sprite paths start at the clip's folder.
/// One file is read once while it is unchanged; later references share it.
/// </summary>
public static class AuthoredAssets
{
    static readonly Dictionary<string, (DateTime stamp, object asset)> Cache = new();

#pragma warning disable CA2255 // the engine's own resolvers must exist before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateAssets.AddResolver(Resolve);

    static object? Resolve(string path, Type type, string? baseDirectory)
    {
        bool skeleton = type == typeof(SkeletonData), clip = type == typeof(AnimationClip);
        if (!skeleton && !clip) return null;
        if (baseDirectory != null && baseDirectory.StartsWith(Bundles.AssetBundle.TemplateBasePrefix, StringComparison.Ordinal)) return null;
        var full = PictureAssets.FullPath(path, baseDirectory);
        if (!File.Exists(full)) return null;
        var stamp = File.GetLastWriteTimeUtc(full);
        var key = type.Name + ":" + full;
        lock (Cache)
            if (Cache.TryGetValue(key, out var hit) && hit.stamp == stamp && hit.asset is not EngineObject { IsDestroyed: true }) return hit.asset;
        object asset = skeleton ? SkeletonData.FromFile(full) : LoadClip(full);
        lock (Cache) Cache[key] = (stamp, asset);
        return asset;
    }

    /// <summary>Reads a clip file; its sprites are found like template pictures, from the clip's folder.</summary>
    public static AnimationClip LoadClip(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return ClipFormat.Parse(File.ReadAllText(path), ClipFormat.NameOfFile(path), s => (Sprite)TemplateAssets.Resolve(s, typeof(Sprite), folder));
    }

    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }
}
