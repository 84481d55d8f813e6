using System.Text;
using Corvane.Engine.Assets.Bundles.Packing;
using Corvane.Engine.Runtime;

namespace Corvane.App;

/// <summary>
/// A content folder given to `corvane run`: packed into a game folder when its sources changed,
/// with the files its local server offers (".server/" of the content, and an update bundle of the
/// scripts in ".server/update/lua/" laid over the game's own) placed in the pack's ".server/" folder.
/// </summary>
public static class ContentFolder
{
    /// <summary>Files a local server offers, in a content folder and in the game folder packed from it.</summary>
    public const string ServerFolder = ".server";
    /// <summary>Scripts that replace the game's own in the update bundle.</summary>
    public const string UpdateScripts = "update/lua";
    /// <summary>Where the update's script bundle lands among the served files, and its description.</summary>
    public const string UpdateBundle = "update/Lua/lua.assetpak";
    public const string UpdateDescription = "update/version.json";
    const string Stamp = ".corvane-source";

    /// <summary>A folder with a top-level "lua" folder and no packed scripts is a content folder, not a game folder.</summary>
    public static bool IsContentFolder(string dir) =>
        Directory.Exists(Path.Combine(dir, "lua")) &&
        !Directory.Exists(Path.Combine(dir, "StreamingAssets", "Lua")) &&
        !Directory.Exists(Path.Combine(dir, "Corvane", "orvix-lua"));

    /// <summary>A game folder holds packaged files, loose scripts or the protected script bundle.</summary>
    public static bool IsGameFolder(string dir) =>
        Directory.Exists(Path.Combine(dir, "StreamingAssets")) ||
        Directory.Exists(Path.Combine(dir, "Corvane", "orvix-lua")) ||
        Directory.Exists(Path.Combine(dir, "EncryptLua"));

    /// <summary>
    /// The content folder that <paramref name="path"/> is or lies in, or null. The home folder and the
    /// file-system root are never taken for one, whatever they hold.
    /// </summary>
    public static string? Enclosing(string path)
    {
        var home = Path.TrimEndingDirectorySeparator(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        for (var dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)); Path.GetDirectoryName(dir) != null; dir = Path.GetDirectoryName(dir)!)
            if (dir != home && IsContentFolder(dir)) return dir;
        return null;
    }

    /// <summary>".build/packed-NAME" beside the content folder.</summary>
    public static string PackedFolderOf(string content)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(content));
        var parent = Path.GetDirectoryName(full) ?? throw new StartupException($"a content folder cannot be a file-system root: {full}", 2);
        return Path.Combine(parent, ".build", "packed-" + Path.GetFileName(full));
    }

    /// <summary>Packs the content folder unless the pack beside it was made from the same files; returns the game folder.</summary>
    public static string Prepare(string content, Action<string>? progress = null)
    {
        var output = PackedFolderOf(content);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        // Two runs starting together pack once: the second waits here and finds the stamp current.
        using var gate = Lock(output + ".lock");
        var fingerprint = Fingerprint(content);
        var stampFile = Path.Combine(output, Stamp);
        if (File.Exists(stampFile) && File.ReadAllText(stampFile) == fingerprint) return output;

        progress?.Invoke($"corvane: packing {content} into {output}");
        ShellBoot.RegisterComponents();
        try
        {
            BundlePacker.Pack(content, output, new PackOptions { ExtraScripts = PackCommand.BindingScripts() });
            WriteServerFiles(content, output);
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException("packing the content folder failed: " + e.Message, 1);
        }
        File.WriteAllText(stampFile, fingerprint);
        return output;
    }

    /// <summary>The served files of a game folder, or null when it has none.</summary>
    public static string? ServedFilesOf(string gameDir)
    {
        var dir = Path.Combine(gameDir, ServerFolder);
        return Directory.Exists(dir) ? dir : null;
    }

    static void WriteServerFiles(string content, string output)
    {
        var source = Path.Combine(content, ServerFolder);
        if (!Directory.Exists(source)) return;
        var served = Path.Combine(output, ServerFolder);
        CopyTree(source, served, skip: UpdateScripts);

        var overlay = Path.Combine(source, UpdateScripts);
        if (!Directory.Exists(overlay)) return;
        // The update is the whole script bundle of the next version: the game's scripts with the overlay's on top.
        var work = Path.Combine(Path.GetDirectoryName(output)!, "." + Path.GetFileName(output) + ".update-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var updateContent = Path.Combine(work, "content");
            CopyTree(Path.Combine(content, "lua"), Path.Combine(updateContent, "lua"), skip: null);
            CopyTree(overlay, Path.Combine(updateContent, "lua"), skip: null);
            var packed = Path.Combine(work, "packed");
            BundlePacker.Pack(updateContent, packed, new PackOptions { ExtraScripts = PackCommand.BindingScripts() });
            var bundle = Path.Combine(served, UpdateBundle);
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            File.Copy(Path.Combine(packed, BundlePacker.StreamingFolder, BundlePacker.LuaBundleName), bundle, overwrite: true);
            var bytes = File.ReadAllBytes(bundle);
            var description = Path.Combine(served, UpdateDescription);
            var version = ReadUpdateVersion(overlay);
            File.WriteAllText(description,
                $"{{\"version\":\"{version}\",\"bundle\":\"{UpdateBundle}\",\"size\":{bytes.Length},\"md5\":\"{Convert.ToHexStringLower(Md5.HashData(bytes))}\"}}\n");
        }
        finally
        {
            try { if (Directory.Exists(work)) Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    // The overlay's version.lua says which version it is: `return { version = "X", ... }`.
    static string ReadUpdateVersion(string overlay)
    {
        var file = Path.Combine(overlay, "version.lua");
        if (!File.Exists(file)) return "update";
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), "version\\s*=\\s*\"([^\"]*)\"");
        return m.Success ? m.Groups[1].Value : "update";
    }

    static void CopyTree(string from, string to, string? skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file).Replace('\\', '/');
            if (skip != null && (rel + "/").StartsWith(skip + "/", StringComparison.Ordinal)) continue;
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    // Every file's path, length and time, and the packer's own build: a new corvane repacks.
    static string Fingerprint(string content)
    {
        var sb = new StringBuilder();
        sb.Append(typeof(BundlePacker).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        sb.Append(typeof(ContentFolder).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        foreach (var (file, stamp) in Listing(content)) sb.Append(file).Append('|').Append(stamp).Append('\n');
        return Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>Every file the pack reads, relative to the content folder with '/', and its length and time.</summary>
    public static SortedDictionary<string, string> Listing(string content)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(content, file).Replace('\\', '/');
            // Test scripts and their results are never packed.
            if (rel.Split('/')[0].Equals(BundlePacker.TestsFolder, StringComparison.OrdinalIgnoreCase)) continue;
            var info = new FileInfo(file);
            files[rel] = info.Length + "|" + info.LastWriteTimeUtc.Ticks;
        }
        return files;
    }

    static FileStream Lock(string path)
    {
        // A bounded wait for another run's pack; packing the demo takes well under this.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(50); }
        }
    }
}
