using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// Moves staged files into the update directory so that a cut at any point (a kill, a power loss)
/// is finished by the next start: a journal naming every staged file is written before the first
/// move and removed after the last. A start that finds the journal moves what is still staged; when
/// that cannot be done, both update directories are wiped, as for an unknown version.
/// </summary>
public static class UpdateMerge
{
    public const string JournalName = "upab-merge.journal";

    /// <summary>The journal beside the update directories (never inside them, which a wipe removes).</summary>
    public static string JournalPath => Path.Combine(Application.PersistentDataPath, JournalName);

    /// <summary>Merges every staged file into <paramref name="updateDir"/>, replacing files of the same relative name.</summary>
    public static void Run(string stagingDir, string updateDir)
    {
        if (!Directory.Exists(stagingDir)) return;
        var files = RelativeFiles(stagingDir);
        if (files.Count == 0) return;
        WriteJournal(files);
        Move(files, stagingDir, updateDir);
        File.Delete(JournalPath);
    }

    /// <summary>
    /// Finishes a merge that was cut, if one was. Returns false when it could not be finished and the
    /// update directories were wiped instead.
    /// </summary>
    public static bool Recover(string stagingDir, string updateDir)
    {
        if (!File.Exists(JournalPath)) return true;
        EngineLog.Warning("an update merge was cut; finishing it from " + stagingDir);
        try
        {
            var files = File.ReadAllLines(JournalPath).Where(l => l.Length > 0).ToList();
            if (files.Count == 0 || files.Any(f => !IsInside(f))) throw new InvalidDataException("the merge journal is damaged");
            Move(files, stagingDir, updateDir);
            File.Delete(JournalPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error("the cut update merge cannot be finished, the update directories are wiped: " + e.Message);
            Wipe(updateDir);
            Wipe(stagingDir);
            File.Delete(JournalPath);
            return false;
        }
    }

    static void Move(List<string> files, string stagingDir, string updateDir)
    {
        foreach (var name in files)
        {
            var from = Path.Combine(stagingDir, name);
            var to = Path.Combine(updateDir, name);
            if (File.Exists(from))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // A rename replacing the target: each file is old or new, never missing or half-written.
                File.Move(from, to, overwrite: true);
            }
            else if (!File.Exists(to)) throw new FileNotFoundException("a journalled file is neither staged nor merged: " + name);
        }
    }

    static void WriteJournal(List<string> files)
    {
        var temp = JournalPath + ".tmp";
        using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            using var w = new StreamWriter(s);
            foreach (var f in files) w.Write(f + "\n");
            w.Flush();
            s.Flush(flushToDisk: true);
        }
        File.Move(temp, JournalPath, overwrite: true);
    }

    static List<string> RelativeFiles(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    static bool IsInside(string relative) =>
        !Path.IsPathRooted(relative) && !relative.Split('/').Any(part => part is ".." or "");

    static void Wipe(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
    }
}
