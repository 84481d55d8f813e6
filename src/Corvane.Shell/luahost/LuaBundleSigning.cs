using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Assets.Bundles.Packing;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// Script bundles are code the shell runs, and the update directory is filled by downloads. A game
/// that ships the public key of its signing key in its own folder (never the update or staging
/// directory, which downloads can write) gets every script bundle checked before it is registered;
/// a game without the key keeps taking unsigned bundles.
/// </summary>
public static class LuaBundleSigning
{
    /// <summary>Where a game keeps the public key: the file `corvane pack --sign-key` writes into the game folder.</summary>
    public static string PublicKeyPath => Application.DataPath + "/" + BundlePacker.PublicKeyFileName;

    public const string RefusedMessage = "Lua bundle signature check failed: ";
    public const string BadKeyMessage = "Lua bundle signing key is not usable: ";

    /// <summary>
    /// True (with an error line) when the game has a key and the existing file at
    /// <paramref name="fullPath"/> is unsigned, altered, signed with another key, or signed with a version
    /// older than the newest accepted (<see cref="LuaBundleVersions"/>). A missing file is not refused
    /// here: its load fails the usual way.
    /// </summary>
    public static bool IsRefused(string fullPath)
    {
        var keyPath = PublicKeyPath;
        var file = Application.PackagedAssetLocation(fullPath);
        if (!File.Exists(keyPath) || !File.Exists(file)) return false;
        string pem;
        try { pem = File.ReadAllText(keyPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A key that is there but cannot be read must not turn the check off.
            EngineLog.Error(BadKeyMessage + keyPath + ": " + e.Message);
            return true;
        }
        try
        {
            if (BundleSignature.TryVerify(file, pem, out var version)) return LuaBundleVersions.IsRefused(fullPath, file, version);
        }
        catch (ArgumentException e)
        {
            EngineLog.Error(BadKeyMessage + keyPath + ": " + e.Message);
            return true;
        }
        EngineLog.Error(RefusedMessage + fullPath);
        return true;
    }
}
