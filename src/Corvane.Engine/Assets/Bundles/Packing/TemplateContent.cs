using System.Text;
using System.Text.Json.Nodes;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets.Bundles.Packing;

/// <summary>
/// The templates of a content folder, judged before anything is packed: against the registered
/// components (<see cref="TemplateCheck"/>) and the files that are there. Scene templates are read
/// from files at run time, so whatever they name outside the scenes folder is copied beside it.
/// </summary>
internal static class TemplateContent
{
    public const string ScenesFolder = "Scenes";

    /// <param name="files">Every file of the content folder, relative to it.</param>
    /// <param name="bundleAssets">Full names of the bundle assets.</param>
    public static void Check(string content, IReadOnlyList<string> files, IReadOnlySet<string> bundleAssets)
    {
        var fileNames = new HashSet<string>(files.Select(AssetPaths.FullName), StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var f in files.Where(f => AssetPaths.KindOf(f) == AssetKind.Template))
        {
            var top = f[..f.IndexOf('/')];
            if (top.Equals("lua", StringComparison.OrdinalIgnoreCase) || top.Equals(BundlePacker.StreamingFolder, StringComparison.OrdinalIgnoreCase)
                || top.Equals(BundlePacker.TestsFolder, StringComparison.OrdinalIgnoreCase)) continue;
            bool inBundle = bundleAssets.Contains(AssetPaths.FullName(f));
            bool resource = top.Equals("Resources", StringComparison.OrdinalIgnoreCase);
            var template = Parse(content, f);
            var folder = AssetPaths.Folder(AssetPaths.FullName(f));
            string? Asset(string path, Type type)
            {
                var full = AssetPaths.Resolve(folder, path);
                if (full == null)
                    return $"asset '{path}' leaves the content folder (it points at {Path.GetFullPath(Path.Combine(content, Path.GetDirectoryName(f)!, path.TrimStart('/')))})";
                bool there = inBundle ? bundleAssets.Contains(full)
                    : resource ? full.StartsWith(AssetPaths.FullName(top) + "/", StringComparison.Ordinal) && fileNames.Contains(full)
                    : fileNames.Contains(full);
                if (!there)
                    return $"asset '{path}' refers to '{full}', which is not {(inBundle ? "a bundle asset" : resource ? "among the packaged resources" : "a file")} of the content folder";
                return KindFits(full, type) ? null : $"asset '{path}' is not a {TemplateCheck.Describe(type)}";
            }
            foreach (var p in TemplateCheck.Problems(template, Asset)) problems.Add($"{f}: {p}");
        }
        if (problems.Count > 0) throw new PackException(string.Join("\n", problems));
    }

    static SceneTemplate Parse(string content, string f)
    {
        try { return SceneTemplate.Parse(Utf8(File.ReadAllBytes(Path.Combine(content, f)), f), AssetPaths.BaseName(f)); }
        catch (FormatException e) { throw new PackException($"{f}: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{f}: cannot be read ({e.Message})."); }
    }

    static string Utf8(byte[] bytes, string what)
    {
        try { return new UTF8Encoding(false, true).GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes); }
        catch (DecoderFallbackException) { throw new PackException($"{what} is not UTF-8 text."); }
    }

    // A picture for a sprite or texture, a sound for a clip: the kinds a member type can take.
    static bool KindFits(string full, Type type)
    {
        var kind = AssetPaths.KindOf(full);
        if (type == typeof(Sprite) || type == typeof(Texture2D)) return kind == AssetKind.Texture;
        if (type == typeof(AudioClip)) return kind == AssetKind.Audio;
        if (type == typeof(Mesh)) return kind == AssetKind.Mesh;
        if (type == typeof(Material)) return kind == AssetKind.Material;
        if (type == typeof(Skeletal.SkeletonData)) return kind == AssetKind.Skeleton;
        if (type == typeof(Animation.AnimationClip)) return kind == AssetKind.Clip;
        return true;
    }

    /// <summary>
    /// A scene template as the pack writes it, and the content files it needs beside the scenes folder:
    /// paths from the content root ("/pics/x.png") become relative to the template's folder, and every
    /// named file outside the copied folders (with its import settings and the pictures it names) is listed.
    /// </summary>
    public static (byte[] Bytes, List<string> Needed) ForScenes(string content, string f, byte[] bytes, IReadOnlyDictionary<string, string> fileOf)
    {
        var root = JsonNode.Parse(Utf8(bytes, f));
        var folder = AssetPaths.Folder(AssetPaths.FullName(f));
        int depth = f.Count(ch => ch == '/');
        bool rewritten = false;
        var needed = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Need(string full)
        {
            if (!seen.Add(full) || !fileOf.TryGetValue(full, out var file)) return;
            var top = file[..file.IndexOf('/')];
            if (top.Equals(ScenesFolder, StringComparison.OrdinalIgnoreCase) || top.Equals("Resources", StringComparison.OrdinalIgnoreCase) || top.Equals(BundlePacker.StreamingFolder, StringComparison.OrdinalIgnoreCase)) return;
            needed.Add(file);
            if (fileOf.TryGetValue(full + AssetPaths.SidecarSuffix, out var sidecar)) needed.Add(sidecar);
            if (AssetPaths.KindOf(full) is AssetKind.Clip or AssetKind.Material)
            {
                try
                {
                    foreach (var r in ContentImporter.Import(full, File.ReadAllBytes(Path.Combine(content, file))).References) Need(r);
                }
                catch (InvalidDataException e) { throw new PackException($"{file}: {e.Message}"); }
            }
        }
        foreach (var holder in ContentImporter.AssetHolders(root))
        {
            var path = (string)holder["asset"]!;
            if (AssetPaths.Resolve(folder, path) is not { } full) continue;
            Need(full);
            if (path.StartsWith('/'))
            {
                holder["asset"] = string.Concat(Enumerable.Repeat("../", depth)) + fileOf.GetValueOrDefault(full, path.TrimStart('/'));
                rewritten = true;
            }
        }
        return (rewritten ? Encoding.UTF8.GetBytes(root!.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true })) : bytes, needed);
    }
}
