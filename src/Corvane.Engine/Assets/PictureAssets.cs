using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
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
    // Files decoded on a worker ahead of their first reference; the main thread makes the asset when it is asked for.
    static readonly ReadAhead<Func<EngineObject>> Ahead = new();

#pragma warning disable CA2255 // the engine's own resolvers must exist before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateAssets.AddResolver(Resolve, Prepare);

    static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg", ".gif" };

    /// <summary>The cache entry a reference reads, and how its file is decoded (null: only on the main thread).</summary>
    readonly record struct Source(string Key, DateTime Stamp, Func<Func<EngineObject>>? Decode, Func<EngineObject> Load);

    static Source? Find(string path, Type type, string? baseDirectory)
    {
        bool wantsSprite = type == typeof(Sprite), wantsTexture = type == typeof(Texture2D), wantsClip = type == typeof(VideoClip);
        if (!wantsSprite && !wantsTexture && !wantsClip) return null;
        var full = FullPath(path, baseDirectory);
        if (wantsClip)
        {
            if (Directory.Exists(full)) return new("clip:" + full, Directory.GetLastWriteTimeUtc(full), null, () => VideoClip.LoadFrames(full));
            if (File.Exists(full)) return new("clip:" + full, File.GetLastWriteTimeUtc(full), () => VideoClip.DecodeFile(full), () => VideoClip.Load(full));
            return null;
        }
        if (!File.Exists(full) || !PictureExtensions.Contains(Path.GetExtension(full).ToLowerInvariant())) return null;
        return new("texture:" + full, File.GetLastWriteTimeUtc(full), () => Texture2D.DecodeFile(full), () => Texture2D.LoadFromFile(full));
    }

    static object? Resolve(string path, Type type, string? baseDirectory)
    {
        if (Find(path, type, baseDirectory) is not { } source) return null;
        var asset = Cached(source.Key, source.Stamp, () => Ahead.TryTake(source.Key, () => source.Stamp, out var make) ? make() : source.Load());
        return type != typeof(Sprite) ? asset : Cached("sprite:" + source.Key, source.Stamp, () => Sprite.FromTexture((Texture2D)asset));
    }

    static Task? Prepare(string path, Type type, string? baseDirectory)
    {
        if (Find(path, type, baseDirectory) is not { Decode: { } decode } source) return null;
        lock (Cache)
            return Live(source.Key, source.Stamp) != null ? null : Ahead.Begin(source.Key, source.Stamp, () => Task.Run(decode));
    }

    static EngineObject? Live(string key, DateTime stamp) =>
        Cache.TryGetValue(key, out var hit) && hit.stamp == stamp && hit.asset is EngineObject { IsDestroyed: false } live ? live : null;

    /// <summary>A template path made absolute: rooted paths stay, others start at the template's folder.</summary>
    public static string FullPath(string path, string? baseDirectory) =>
        Path.GetFullPath(Path.IsPathRooted(path) || baseDirectory == null ? path : Path.Combine(baseDirectory, path));

    static object Cached(string key, DateTime stamp, Func<object> load)
    {
        lock (Cache)
            if (Live(key, stamp) is { } hit) return hit;
        var asset = load();
        lock (Cache) Cache[key] = (stamp, asset);
        return asset;
    }

    /// <summary>Forgets every shared picture, and those decoded ahead (tests, and after textures were destroyed with their window).</summary>
    public static void ClearCache()
    {
        lock (Cache)
        {
            Cache.Clear();
            Ahead.Clear();
        }
    }
}
