namespace Corvane.Engine.Assets.Bundles;

/// <summary>Full asset names ("assets/" + the lower-case path in the content folder) and what their extensions mean.</summary>
public static class AssetPaths
{
    public const string Root = "assets";

    /// <summary>The full asset name of a file at <paramref name="contentRelativePath"/> in a content folder.</summary>
    public static string FullName(string contentRelativePath) => Root + "/" + contentRelativePath.Replace('\\', '/').Trim('/').ToLowerInvariant();

    /// <summary>The folder of a full asset name ("assets/res/ui" for "assets/res/ui/icon.png").</summary>
    public static string Folder(string fullName) { int i = fullName.LastIndexOf('/'); return i < 0 ? "" : fullName[..i]; }

    /// <summary>File name without its last extension ("icon" for ".../icon.png", "main.lua" for ".../main.lua.bytes").</summary>
    public static string ShortName(string fullName)
    {
        int start = fullName.LastIndexOf('/') + 1;
        int dot = fullName.AsSpan(start).LastIndexOf('.');
        return dot > 0 ? fullName.Substring(start, dot) : fullName[start..];
    }

    /// <summary>Endings that name a kind as a whole; a typed load may leave them out ("hero" for "hero.skeleton.json").</summary>
    static readonly string[] KindSuffixes = { ".scene.json", ".template.json", ".mesh.json", ".skeleton.json", ".clip.json" };

    /// <summary>File name without its kind's whole ending ("coin" for ".../coin.scene.json"), else <see cref="ShortName"/>.</summary>
    public static string BaseName(string fullName)
    {
        var file = fullName[(fullName.LastIndexOf('/') + 1)..];
        foreach (var suffix in KindSuffixes)
            if (file.Length > suffix.Length && file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return file[..^suffix.Length];
        return ShortName(fullName);
    }

    /// <summary>
    /// Resolves a reference written in an asset of folder <paramref name="folder"/>: relative to that
    /// folder, or to the content root with a leading "/"; a full name ("assets/...") stays as it is.
    /// Null when the path leaves the content root.
    /// </summary>
    public static string? Resolve(string folder, string reference)
    {
        var r = reference.Replace('\\', '/');
        string start = r.StartsWith('/') ? Root : r.StartsWith(Root + "/", StringComparison.OrdinalIgnoreCase) ? "" : folder;
        var parts = new List<string>();
        foreach (var seg in (start + "/" + r).Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (seg == "..")
            {
                if (parts.Count <= 1) return null; // above "assets"
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(seg);
        }
        if (parts.Count < 2 || parts[0].ToLowerInvariant() != Root) return null;
        return string.Join('/', parts).ToLowerInvariant();
    }

    static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    static readonly string[] AudioExtensions = { ".wav", ".ogg", ".mp3" };

    public const string SidecarSuffix = ".import.json";

    /// <summary>The asset kind a file name stands for; anything unknown is kept as bytes (a text asset).</summary>
    public static AssetKind KindOf(string name)
    {
        var n = name.ToLowerInvariant();
        if (PictureExtensions.Any(n.EndsWith)) return AssetKind.Texture;
        if (n.EndsWith(".mat")) return AssetKind.Material;
        if (n.EndsWith(".scene.json") || n.EndsWith(".template.json")) return AssetKind.Template;
        if (AudioExtensions.Any(n.EndsWith)) return AssetKind.Audio;
        if (n.EndsWith(".mesh.json")) return AssetKind.Mesh;
        if (n.EndsWith(".skeleton.json")) return AssetKind.Skeleton;
        if (n.EndsWith(".clip.json")) return AssetKind.Clip;
        return AssetKind.Text;
    }

    /// <summary>The extension of a full name including its dot (".png"), lower case.</summary>
    public static string Extension(string name) => Path.GetExtension(name).ToLowerInvariant();
}
