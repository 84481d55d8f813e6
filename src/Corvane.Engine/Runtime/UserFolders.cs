using System.Diagnostics;

namespace Corvane.Engine.Runtime;

/// <summary>Folders of the desktop user that the game may write to for the user's sake.</summary>
public static class UserFolders
{
    static string? _pictures;

    /// <summary>
    /// The user's pictures folder: on Linux what <c>xdg-user-dir PICTURES</c> says (the desktop's own
    /// setting), else ~/Pictures; on Windows and macOS the system's pictures folder. Found once per run.
    /// </summary>
    public static string PicturesPath => _pictures ??= FindPicturesPath(Environment.GetEnvironmentVariable, AskXdgUserDir, Application.RealPlatform);

    /// <summary>The rule behind <see cref="PicturesPath"/>, with its sources given (tests).</summary>
    public static string FindPicturesPath(Func<string, string?> environment, Func<string?> xdgUserDir, RuntimePlatform realPlatform)
    {
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (realPlatform == RuntimePlatform.WindowsPlayer)
            return Application.Normalize(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } p ? p : home + "/Pictures");
        if (realPlatform == RuntimePlatform.LinuxPlayer && xdgUserDir()?.Trim() is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
            && Application.Normalize(xdg) != Application.Normalize(home))
            return Application.Normalize(xdg);
        // xdg-user-dir answers the home folder itself when no pictures folder is set: use the usual one then.
        return Application.Normalize(home) + "/Pictures";
    }

    /// <summary>Forgets the folder found (tests).</summary>
    public static void Reset() => _pictures = null;

    static string? AskXdgUserDir()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-user-dir", "PICTURES")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            });
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // not installed
    }
}
