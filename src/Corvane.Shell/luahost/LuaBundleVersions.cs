using System.Globalization;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// Signed script bundles carry a version, so that an older release signed with the same key cannot be put
/// back into the update directory: the newest version accepted is kept in the stored preferences, and a
/// signed bundle older than it is refused. The game's own packaged bundles, which downloads cannot
/// replace, are never refused for their version (scripts an update leaves out are still found there).
/// </summary>
public static class LuaBundleVersions
{
    public const string HighestAcceptedKey = "LUA_BUNDLE_VERSION";

    /// <summary>The newest signed bundle version accepted so far (0 before any).</summary>
    public static long HighestAccepted =>
        long.TryParse(StoredPreferences.GetString(HighestAcceptedKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// True (with an error line naming both versions) when the verified bundle at <paramref name="fullPath"/>
    /// (read from <paramref name="file"/>) is older than the newest accepted.
    /// </summary>
    public static bool IsRefused(string fullPath, string file, long version)
    {
        long highest = HighestAccepted;
        if (version < highest && !IsPackaged(file))
        {
            EngineLog.Error($"Lua bundle version {version} is older than version {highest} accepted before, refused: {fullPath}");
            return true;
        }
        if (version > highest)
        {
            StoredPreferences.SetString(HighestAcceptedKey, version.ToString(CultureInfo.InvariantCulture));
            StoredPreferences.Save();
        }
        return false;
    }

    static bool IsPackaged(string fullPath)
    {
        var full = Path.GetFullPath(fullPath);
        var game = Path.GetFullPath(Application.DataPath) + Path.DirectorySeparatorChar;
        var data = Path.GetFullPath(Application.PersistentDataPath) + Path.DirectorySeparatorChar;
        // A data folder inside the game folder is still the downloads' side.
        return full.StartsWith(game, StringComparison.Ordinal) && !full.StartsWith(data, StringComparison.Ordinal);
    }
}
