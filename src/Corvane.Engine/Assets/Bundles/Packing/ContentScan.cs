/*
 * Walks a content folder depth first and returns its file paths, joined with "/", in ordinal
 * order. Files creates the list and set that Walk fills as it recurses, and IsInside judges where
 * each link leads. The first bad link ends the scan with a PackException.
 */
namespace Corvane.Engine.Assets.Bundles.Packing;

/// <summary>
/// Lists a content folder's files as paths relative to it, refusing anything that would reach
/// outside it: symbolic links whose target lies elsewhere (or nowhere), and link loops.
/// Hidden names (starting with ".") are skipped, except bundle markers.
/// </summary>
internal static class ContentScan
{
    public static List<string> Files(string root)
    {
        var realRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var files = new List<string>();
        // Real paths of the directories currently being walked, root included, so a link back to
        // an ancestor is caught.
        var visited = new HashSet<string>(StringComparer.Ordinal) { realRoot };
        Walk(new DirectoryInfo(realRoot), "", realRoot, files, visited);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    static void Walk(DirectoryInfo dir, string rel, string realRoot, List<string> files, HashSet<string> visited)
    {
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            var name = entry.Name;
            var path = rel.Length == 0 ? name : rel + "/" + name;
            // Comes before the link checks, so a hidden broken link is skipped, not refused.
            if (name.StartsWith('.') && name != BundlePacker.BundleMarker) continue;
            var real = entry.FullName;
            if (entry.LinkTarget != null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists) throw new PackException($"{path}: the symbolic link points at nothing.");
                real = Path.TrimEndingDirectorySeparator(target.FullName);
                if (!IsInside(real, realRoot)) throw new PackException($"{path}: the symbolic link leaves the content folder (it points at {target.FullName}).");
            }
            if (entry is DirectoryInfo || Directory.Exists(real) && entry.LinkTarget != null)
            {
                if (!visited.Add(real)) throw new PackException($"{path}: the symbolic link makes a loop.");
                Walk(new DirectoryInfo(real), path, realRoot, files, visited);
                // Only open directories count as a loop: links a and b to one folder list both a/x
                // and b/x.
                visited.Remove(real);
            }
            else files.Add(path);
        }
    }

    /// <summary>
    /// The added separator keeps siblings out: for root /c/art, /c/art/x passes but /c/art2/x
    /// fails.
    /// </summary>
    internal static bool IsInside(string path, string root) =>
        path == root || path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
