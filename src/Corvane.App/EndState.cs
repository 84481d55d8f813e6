using System.Security.Cryptography;
using System.Text;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.App;

/// <summary>
/// What a recorded run ended with, as its replay must end too: the loaded scenes, the stored
/// preferences and the log file's entries. The data folder's path is taken out of the entries, as a
/// replay runs in a folder of its own, and so are the managed stack frames under error entries.
/// </summary>
internal static class EndState
{
    public static Dictionary<string, string> Capture(string? logFile) => new()
    {
        ["scenes"] = string.Join(",", World.Current.Scenes.LoadedScenes.Select(s => s.Name)),
        ["preferences"] = File.Exists(StoredPreferences.FilePath) ? Digest(File.ReadAllBytes(StoredPreferences.FilePath)) : "none",
        ["log"] = logFile != null && File.Exists(logFile) ? LogDigest(File.ReadAllText(logFile)) : "none",
    };

    /// <summary>One line per difference, empty when the replay ended as recorded.</summary>
    public static List<string> Differences(IReadOnlyDictionary<string, string> recorded, IReadOnlyDictionary<string, string> replayed)
    {
        var differences = new List<string>();
        foreach (var (key, value) in recorded)
        {
            var now = replayed.TryGetValue(key, out var v) ? v : "(nothing)";
            if (now != value) differences.Add($"{key}: {now} (recorded: {value})");
        }
        return differences;
    }

    // The managed stack under an error entry is the host's (a window's frames or a headless one's), not the game's.
    static string LogDigest(string text)
    {
        var entries = text.Replace(Application.PersistentDataPath, "$DATA").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(line => !line.StartsWith("   at ", StringComparison.Ordinal)).ToArray();
        return $"{entries.Length} lines, {Digest(Encoding.UTF8.GetBytes(string.Join('\n', entries)))}";
    }

    static string Digest(byte[] bytes) => "sha256 " + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
}
