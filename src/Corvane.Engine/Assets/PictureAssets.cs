using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Engine.Video;

namespace Corvane.Engine.Assets;

/// <summary>
/// Lets templates name picture files: { "asset": "art/bg.png" } becomes a <see cref="Sprite"/>
/// (the whole picture), a <see cref="Texture2D"/> or a <see cref="VideoClip"/> (a GIF, or a folder of
/// numbered frames), whichever the field's type is. Relative paths start at the template's folder.
/// One file is decoded once; later references share it.
/// </summary>
public static class PictureAssets
{
    static readonly Dictionary<string, (DateTime stamp, object asset)> Cache = new();

#pragma warning disable CA2255 // the engine's own resolvers must exist before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateAssets.AddResolver(Resolve);

    static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".gif" };

    static object? Resolve(string path, Type type, string? baseDirectory)
    {
        bool wantsSprite = type == typeof(Sprite), wantsTexture = type == typeof(Texture2D), wantsClip = type == typeof(VideoClip);
        if (!wantsSprite && !wantsTexture && !wantsClip) return null;
        var full = FullPath(path, baseDirectory);
        if (wantsClip)
        {
            if (Directory.Exists(full)) return Cached(full, Directory.GetLastWriteTimeUtc(full), "clip", () => VideoClip.LoadFrames(full));
            if (File.Exists(full)) return Cached(full, File.GetLastWriteTimeUtc(full), "clip", () => VideoClip.Load(full));
            return null;
        }
        if (!File.Exists(full) || !PictureExtensions.Contains(Path.GetExtension(full).ToLowerInvariant())) return null;
        var stamp = File.GetLastWriteTimeUtc(full);
        var texture = (Texture2D)Cached(full, stamp, "texture", () => Texture2D.LoadFromFile(full));
        return wantsTexture ? texture : Cached(full, stamp, "sprite", () => Sprite.FromTexture(texture));
    }

    /// <summary>A template path made absolute: rooted paths stay, others start at the template's folder.</summary>
    public static string FullPath(string path, string? baseDirectory) =>
        Path.GetFullPath(Path.IsPathRooted(path) || baseDirectory == null ? path : Path.Combine(baseDirectory, path));

    static object Cached(string full, DateTime stamp, string kind, Func<object> load)
    {
        var key = kind + ":" + full;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var hit) && hit.stamp == stamp && hit.asset is EngineObject { IsDestroyed: false }) return hit.asset;
        }
        var asset = load();
        lock (Cache) Cache[key] = (stamp, asset);
        return asset;
    }

    /// <summary>Forgets every shared picture (tests, and after textures were destroyed with their window).</summary>
    public static void ClearCache()
    {
        lock (Cache) Cache.Clear();
    }
}
