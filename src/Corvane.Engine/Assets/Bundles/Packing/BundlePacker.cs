/*
 * Sorts a content folder's files by their top folder, imports and groups the bundle content, and
 * writes a complete game folder. Pack checks the paths and the key, has Build fill a temporary
 * folder, then swaps that folder into place. Build runs in a fixed order: template checks,
 * planning, bundles with their manifest, scripts, and last the copied folders. Planning imports
 * all bundle assets before the first bundle is written, because dependencies can be worked out
 * only when the bundle of each asset is known. Expected problems with the content surface as
 * PackException.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.Engine.Assets.Bundles.Packing;

/// <summary>
/// Builds a game folder from a content folder: every bundle, the bundle manifest and the Lua script
/// bundle under StreamingAssets/, the packaged resources and scenes beside it. The whole output is
/// built in a temporary folder next to the output folder and moved into place only when everything
/// succeeded, so a failed pack leaves the output folder as it was. The same content gives the same
/// bytes (entries sorted, nothing time-dependent), except for a signature, which is new each time.
/// </summary>
/// <remarks>
/// Content folder conventions (names of the top folders are matched without regard to case):
/// <list type="bullet">
/// <item>lua/ — the scripts, packed into StreamingAssets/Lua/lua.assetpak as "Assets/Lua/" + path + ".lua.bytes"
///   (other files there as "Assets/Lua/" + path + ".bytes").</item>
/// <item>Resources/ — packaged resources, copied to Resources/ (loaded by path, before any bundle).</item>
/// <item>Scenes/ — scene templates the scene loader finds, copied to Scenes/.</item>
/// <item>StreamingAssets/ — raw files copied as they are (for example manifest.txt).</item>
/// <item>tests/ — the game's test scripts; not packed.</item>
/// <item>any other folder — bundle content. A file belongs to the bundle of the shortest folder on its
///   path that directly holds files or a ".bundle" marker; that folder's path in lower case + ".assetpak"
///   names the bundle (res/ui/icon.png with files in res/ui is asset "assets/res/ui/icon.png" of
///   bundle "res/ui.assetpak"). Files at the top of the content folder belong to no bundle and are refused.</item>
/// </list>
/// A template's { "asset": "path" } and a material's texture paths start at their own folder (a leading
/// "/" starts at the content root); an asset in another bundle makes that bundle a dependency.
/// </remarks>
public static class BundlePacker
{
    /// <summary>
    /// A file with this name makes its folder a bundle folder even if no other file lies directly
    /// in it. It is not packed itself.
    /// </summary>
    public const string BundleMarker = ".bundle";
    /// <summary>
    /// Its presence in a non-empty output folder is what allows the next pack to replace that
    /// folder.
    /// </summary>
    public const string OutputMarker = ".corvane-pack";
    public const string LuaBundleName = "Lua/lua.assetpak";
    /// <summary>
    /// Written at the top of the output, beside StreamingAssets, and only when a signed script
    /// bundle was made.
    /// </summary>
    public const string PublicKeyFileName = "lua-sign.pub.pem";
    public const string StreamingFolder = "StreamingAssets";
    /// <summary>Test scripts of the game: part of the content folder, never of the pack.</summary>
    public const string TestsFolder = "tests";

    /// <summary>
    /// These spellings are used in the output whatever the content folder uses: "resources/a.png"
    /// is written to "Resources/a.png".
    /// </summary>
    static readonly string[] CopiedFolders = { "Resources", "Scenes", StreamingFolder };

    public static PackResult Pack(string contentDir, string outDir, PackOptions? options = null)
    {
        options ??= new PackOptions();
        var content = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentDir));
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir));
        if (!Directory.Exists(content)) throw new PackException($"The content folder {content} does not exist.");
        // Nesting is refused both ways: output inside the content would be scanned as content by a
        // later pack, and content inside the output would be moved away and deleted with the old
        // pack.
        if (ContentScan.IsInside(output, content)) throw new PackException("The output folder must not lie inside the content folder.");
        if (ContentScan.IsInside(content, output)) throw new PackException("The content folder must not lie inside the output folder.");
        CheckReplaceable(output);
        if (options.SignKeyPem != null)
        {
            // The result is not used; deriving the public key now makes a bad key fail before any
            // work is done.
            try { BundleSignature.PublicKeyOf(options.SignKeyPem); }
            catch (ArgumentException e) { throw new PackException("Cannot sign: " + e.Message); }
        }

        var parent = Path.GetDirectoryName(output) ?? throw new PackException("The output folder cannot be a file-system root.");
        Directory.CreateDirectory(parent);
        // The temporary folder shares the output's parent so that the final step is a rename on
        // one volume, as Directory.Move does not cross volumes. For an output named "game" it
        // looks like ".game.pack-1a2b3c4d".
        var temp = Path.Combine(parent, "." + Path.GetFileName(output) + ".pack-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(temp);
        try
        {
            var result = Build(content, temp, options);
            // Added only after Build succeeded and before the move, so the folder carries its
            // marker from the moment it is in place.
            File.WriteAllText(Path.Combine(temp, OutputMarker), "Written by corvane pack; the next pack replaces this whole folder.\n");
            MoveIntoPlace(temp, output);
            // Build reported the temporary path, which no longer exists after the move.
            return result with { OutputDir = output };
        }
        catch
        {
            // Covers a failure in the build or in the move. TryDelete swallows the usual file
            // errors, so the caller sees the first exception and not one from the clean-up.
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// A missing or empty folder passes. A folder with anything in it must hold the marker, which
    /// keeps a mistyped path from wiping a user's own files.
    /// </summary>
    static void CheckReplaceable(string output)
    {
        if (File.Exists(output)) throw new PackException($"The output {output} is a file, not a folder.");
        if (!Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output).Any()) return;
        if (!File.Exists(Path.Combine(output, OutputMarker)))
            throw new PackException($"The output folder {output} is not empty and was not written by corvane pack; give a new or empty folder.");
    }

    /// <summary>
    /// Directory.Move does not replace an existing folder, so the previous pack steps aside first
    /// and is deleted only once the new one is in place.
    /// </summary>
    static void MoveIntoPlace(string temp, string output)
    {
        if (!Directory.Exists(output)) { Directory.Move(temp, output); return; }
        var old = temp + ".old";
        Directory.Move(output, old);
        try { Directory.Move(temp, output); }
        catch
        {
            Directory.Move(old, output); // put the previous pack back
            throw;
        }
        // If the old folder cannot be deleted, it stays behind as ".old" and the pack still counts
        // as successful.
        TryDelete(old);
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Source is the path inside the content folder as spelled on disk, kept for messages;
    /// Asset.Name is the full name used for lookups.
    /// </summary>
    sealed record Planned(string Bundle, string Source, ImportedAsset Asset);

    static PackResult Build(string content, string temp, PackOptions options)
    {
        List<string> files;
        try { files = ContentScan.Files(content); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException("The content folder cannot be read: " + e.Message); }

        var scripts = new List<string>();
        var copied = new List<(string folder, string rel)>();
        var bundleFiles = new List<string>();
        foreach (var f in files)
        {
            // Paths are relative and use "/". "Resources/ui/a.png" has the top "Resources" and is
            // remembered as ("Resources", "ui/a.png").
            var top = f.Split('/')[0];
            if (f.IndexOf('/') < 0) throw new PackException($"{f}: files at the top of the content folder belong to no bundle; put it in a folder.");
            // Test files are not packed, but they stay in the files list that the template check
            // and CopyFolders receive.
            if (top.Equals(TestsFolder, StringComparison.OrdinalIgnoreCase)) continue;
            if (top.Equals("lua", StringComparison.OrdinalIgnoreCase)) scripts.Add(f);
            else if (CopiedFolders.FirstOrDefault(c => c.Equals(top, StringComparison.OrdinalIgnoreCase)) is { } c) copied.Add((c, f[(top.Length + 1)..]));
            else if (top.Equals("manifest", StringComparison.OrdinalIgnoreCase)) throw new PackException($"{f}: the folder name 'manifest' is kept for the bundle manifest.");
            else bundleFiles.Add(f);
        }

        // Names only, gathered before anything is imported, so that templates can be checked
        // against the bundle assets that will exist.
        var bundleAssets = new HashSet<string>(bundleFiles.Where(f => !IsMarker(f) && !IsSidecar(f)).Select(AssetPaths.FullName), StringComparer.Ordinal);
        TemplateContent.Check(content, files, bundleAssets);

        var streaming = Path.Combine(temp, StreamingFolder);
        Directory.CreateDirectory(streaming);
        var planned = PlanBundles(content, bundleFiles);
        var manifest = WriteBundles(streaming, planned, options);
        int scriptCount = WriteLuaBundle(content, streaming, scripts, options);
        // Runs after the bundles are written, so a raw StreamingAssets file with the path of a
        // generated bundle is found and refused.
        CopyFolders(content, temp, copied, files);
        if (options.SignKeyPem != null && scriptCount > 0)
            File.WriteAllText(Path.Combine(temp, PublicKeyFileName), BundleSignature.PublicKeyOf(options.SignKeyPem));
        // Signed is reported only when there were scripts, since the script bundle is the one
        // bundle that gets a signature.
        return new PackResult(temp, manifest, planned.Count, scriptCount, options.SignKeyPem != null && scriptCount > 0);
    }

    // ---- bundles ----

    static List<Planned> PlanBundles(string content, List<string> files)
    {
        var assetFiles = files.Where(f => !IsMarker(f) && !IsSidecar(f)).ToList();
        // Folders that directly hold assets. Markers and sidecars are left out, so a sidecar alone
        // does not make a bundle folder.
        var dirsWithFiles = new HashSet<string>(assetFiles.Select(f => f[..f.LastIndexOf('/')]), StringComparer.Ordinal);
        var marked = new HashSet<string>(files.Where(IsMarker).Select(f => f[..f.LastIndexOf('/')]), StringComparer.Ordinal);
        var present = new HashSet<string>(assetFiles, StringComparer.Ordinal);
        // Removing the suffix must give a file in the list: "ui/a.png.import.json" needs
        // "ui/a.png".
        foreach (var s in files.Where(IsSidecar))
            if (!present.Contains(s[..^AssetPaths.SidecarSuffix.Length]))
                throw new PackException($"{s}: import settings for a file that does not exist.");

        var plan = new List<Planned>();
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in assetFiles)
        {
            var name = AssetPaths.FullName(f);
            if (!BundleNames.IsValid(name, out var why)) throw new PackException($"{f}: cannot be an asset name ({why}).");
            // Full names ignore letter case, so two files that are distinct on disk can clash
            // here. WriteBundles relies on the names being unique.
            if (byName.TryGetValue(name, out var other)) throw new PackException($"Duplicate asset name '{name}': {other} and {f} (names ignore letter case).");
            byName[name] = f;
            var segs = f.Split('/');
            string bundleDir = segs[0];
            // Tries ever longer prefixes and stops at the first bundle folder. For
            // "res/ui/icons/a.png" with files in both res/ui and res/ui/icons, "res" fails and
            // "res/ui" matches, giving "res/ui.assetpak". The last prefix is the file's own
            // folder, which is in dirsWithFiles, so a match is certain.
            for (int i = 1; i <= segs.Length - 1; i++)
            {
                bundleDir = string.Join('/', segs, 0, i);
                if (marked.Contains(bundleDir) || dirsWithFiles.Contains(bundleDir)) break;
            }
            var bundle = bundleDir.ToLowerInvariant() + AppExt;
            var sidecarPath = f + AssetPaths.SidecarSuffix;
            JsonObject? sidecar = null;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(Path.Combine(content, f));
                if (present.Contains(f) && File.Exists(Path.Combine(content, sidecarPath)))
                    sidecar = CanonicalJson.ParseObject(File.ReadAllBytes(Path.Combine(content, sidecarPath)), sidecarPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{f}: cannot be read ({e.Message})."); }
            catch (InvalidDataException e) { throw new PackException(e.Message); }
            ImportedAsset asset;
            // Importer messages start with the full asset name; that prefix is swapped for the
            // source path, so the user sees the file as it is spelled on disk.
            try { asset = ContentImporter.Import(name, bytes, sidecar); }
            catch (InvalidDataException e) { throw new PackException(e.Message.StartsWith(name) ? f + e.Message[name.Length..] : $"{f}: {e.Message}"); }
            plan.Add(new Planned(bundle, f, asset));
        }
        return plan;
    }

    const string AppExt = ".assetpak";

    /// <summary>
    /// The slash is part of the test, so "res/ui/.bundle" is a marker and "res/ui/x.bundle" is an
    /// ordinary file.
    /// </summary>
    static bool IsMarker(string f) => f.EndsWith("/" + BundleMarker, StringComparison.Ordinal);
    static bool IsSidecar(string f) => f.EndsWith(AssetPaths.SidecarSuffix, StringComparison.OrdinalIgnoreCase);

    static List<string> WriteBundles(string streaming, List<Planned> plan, PackOptions options)
    {
        // Filled from the whole plan first, because an asset may refer to one in a bundle that is
        // written later.
        var bundleOf = plan.ToDictionary(p => p.Asset.Name, p => p.Bundle, StringComparer.Ordinal);
        // Ordinal order keeps the bundles and the manifest in the same sequence on every machine,
        // whatever its culture.
        var groups = plan.GroupBy(p => p.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var manifest = new List<KeyValuePair<string, string[]>>();
        int n = 0;
        foreach (var g in groups)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            var writer = new BundleWriter();
            foreach (var p in g)
            {
                foreach (var r in p.Asset.References)
                {
                    // Packaged resources and scenes are not in the plan, so a bundle asset that
                    // refers to one of them is refused.
                    if (!bundleOf.TryGetValue(r, out var target))
                        throw new PackException($"{p.Source}: refers to '{r}', which is not a bundle asset of the content folder.");
                    // Records direct dependencies only, each once and in sorted order; a reference
                    // within the same bundle adds none.
                    if (target != g.Key) deps.Add(target);
                }
                writer.Add(p.Asset.Name, p.Asset.Kind, p.Asset.Data, p.Asset.Import);
            }
            var bytes = writer.ToArray();
            Write(Path.Combine(streaming, g.Key), bytes);
            manifest.Add(new(g.Key, deps.ToArray()));
            options.Progress?.Invoke($"[{++n}/{groups.Count}] {g.Key}: {writer.Count} assets, {bytes.Length} bytes{(deps.Count > 0 ? ", needs " + string.Join(", ", deps) : "")}");
        }
        // Built after the loop, when the dependencies of all bundles are known.
        var m = new AssetBundleManifest(manifest);
        var mw = new BundleWriter();
        mw.Add(AssetBundleManifest.AssetName.ToLowerInvariant(), AssetKind.Manifest, m.ToJson());
        Write(Path.Combine(streaming, AssetBundleManifest.BundleFileName), mw.ToArray());
        options.Progress?.Invoke($"{AssetBundleManifest.BundleFileName}: {manifest.Count} bundles");
        return manifest.Select(p => p.Key).ToList();
    }

    /// <summary>
    /// Packs the content's scripts and the extra ones from the options, and returns how many there
    /// are. Zero means that no bundle was written, and Build then skips the public key too.
    /// </summary>
    static int WriteLuaBundle(string content, string streaming, List<string> scripts, PackOptions options)
    {
        var writer = new BundleWriter();
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        // Both sources of scripts go through here, so an extra script with the name of a content
        // script is an error and not an override. The source text is kept for that message.
        void Add(string name, byte[] bytes, string source)
        {
            if (sources.TryGetValue(name, out var other)) throw new PackException($"Duplicate script name '{name}': {other} and {source} (names ignore letter case).");
            if (!BundleNames.IsValid(name, out var why)) throw new PackException($"{source}: cannot be a script name ({why}).");
            sources[name] = source;
            writer.Add(name, AssetKind.Text, bytes);
        }
        foreach (var f in scripts)
        {
            var rel = f[(f.IndexOf('/') + 1)..];
            byte[] bytes;
            try { bytes = File.ReadAllBytes(Path.Combine(content, f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{f}: cannot be read ({e.Message})."); }
            // "lua/ui/Main.lua" becomes "assets/lua/ui/main.lua.bytes", and "lua/data/a.json"
            // becomes "assets/lua/data/a.json.bytes".
            Add(("assets/lua/" + rel + (rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? "" : "") + ".bytes").ToLowerInvariant(), bytes, f);
        }
        // Extra scripts are keyed by a path without extension, and backslashes are accepted:
        // "ui\start" becomes "assets/lua/ui/start.lua.bytes".
        foreach (var (path, bytes) in options.ExtraScripts ?? new Dictionary<string, byte[]>())
            Add(("assets/lua/" + path.Replace('\\', '/').Trim('/') + ".lua.bytes").ToLowerInvariant(), bytes, "built-in script " + path);
        if (writer.Count == 0) return 0;
        var data = writer.ToArray();
        // Signing takes the finished bundle bytes, so it has to come after the last Add.
        if (options.SignKeyPem != null) data = BundleSignature.Sign(data, options.SignKeyPem, options.BundleVersion);
        Write(Path.Combine(streaming, LuaBundleName), data);
        options.Progress?.Invoke($"{LuaBundleName}: {writer.Count} scripts{(options.SignKeyPem != null ? $", signed as version {options.BundleVersion}" : "")}");
        return writer.Count;
    }

    // ---- copied folders ----

    static void CopyFolders(string content, string temp, List<(string folder, string rel)> copied, List<string> files)
    {
        // Leads from a full name, which ignores case, back to the path as spelled on disk;
        // ForScenes receives it.
        var fileOf = files.ToDictionary(AssetPaths.FullName, f => f, StringComparer.Ordinal);
        var besideScenes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (folder, rel) in copied)
        {
            // The folder variable holds the output spelling, while a case-sensitive file system
            // needs the one on disk.
            var top = FindTop(content, folder);
            var source = Path.Combine(content, top, rel);
            var target = Path.Combine(temp, folder, rel);
            if (File.Exists(target)) throw new PackException($"{folder}/{rel}: the pack already wrote a file there.");
            byte[] bytes;
            try { bytes = File.ReadAllBytes(source); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{folder}/{rel}: cannot be read ({e.Message})."); }
            // StreamingAssets files are raw and are copied without being checked.
            if (folder != StreamingFolder) Check(folder, rel, bytes, source);
            if (folder == TemplateContent.ScenesFolder && AssetPaths.KindOf(rel) == AssetKind.Template)
            {
                // ForScenes gives the bytes to write in place of the template's own, and the
                // content files the scene needs beside it. Those are collected in a set, so a file
                // that several scenes share is written once.
                var (written, needed) = TemplateContent.ForScenes(content, top + "/" + rel, bytes, fileOf);
                bytes = written;
                besideScenes.UnionWith(needed);
            }
            Write(target, bytes);
        }
        // What scene templates name elsewhere in the content folder lies at the same place in the pack.
        foreach (var f in besideScenes)
        {
            try { Write(Path.Combine(temp, f), File.ReadAllBytes(Path.Combine(content, f))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PackException($"{f}: cannot be read ({e.Message})."); }
        }
    }

    /// <summary>
    /// Called with folders that had at least one file in the scan, so First finds a match.
    /// </summary>
    static string FindTop(string content, string folder) =>
        Directory.EnumerateDirectories(content).Select(Path.GetFileName).First(n => string.Equals(n, folder, StringComparison.OrdinalIgnoreCase))!;

    // Packaged resources and scenes must be as usable as bundle content; templates were judged before.
    static void Check(string folder, string rel, byte[] bytes, string source)
    {
        // A sidecar is not imported by itself; it is read along with its picture. It only has to
        // have a file beside it, and is then copied like the rest.
        if (IsSidecar(rel))
        {
            if (!File.Exists(source[..^AssetPaths.SidecarSuffix.Length])) throw new PackException($"{folder}/{rel}: import settings for a file that does not exist.");
            return;
        }
        if (AssetPaths.KindOf(rel) == AssetKind.Template || folder == TemplateContent.ScenesFolder) return;
        try
        {
            var side = source + AssetPaths.SidecarSuffix;
            var sidecar = File.Exists(side) ? CanonicalJson.ParseObject(File.ReadAllBytes(side), rel + AssetPaths.SidecarSuffix) : null;
            // Imported for its errors and its references; the copy keeps the file's own bytes. The
            // name is built from the path below the folder, so a leading "/" in a material means
            // the top of Resources and not of the content folder.
            var imported = ContentImporter.Import(AssetPaths.FullName(rel), bytes, sidecar);
            // Cutting the relative part off the end leaves the folder with its separator:
            // ".../Resources/ui/a.mat" without "ui/a.mat" is ".../Resources/".
            var root = source[..^rel.Length];
            // The direct test uses the full name without its root, "assets/tex/a.png" as
            // "tex/a.png". If that fails, the folder is searched by full name, which finds
            // "Tex/A.png" on a case-sensitive file system.
            foreach (var r in imported.References)
                if (!File.Exists(Path.Combine(root, r[(AssetPaths.Root.Length + 1)..])) &&
                    !Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Any(p => AssetPaths.FullName(Path.GetRelativePath(root, p)) == r))
                    throw new PackException($"{folder}/{rel}: refers to '{r[(AssetPaths.Root.Length + 1)..]}', which is not among the packaged resources.");
        }
        catch (InvalidDataException e) { throw new PackException($"{folder}/{rel}: {e.Message}"); }
    }

    /// <summary>
    /// Creates missing folders and refuses to overwrite, so two steps that produce the same path
    /// stop the pack instead of one hiding the other.
    /// </summary>
    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path)) throw new PackException($"Two outputs would be written to {path}.");
        File.WriteAllBytes(path, bytes);
    }
}
