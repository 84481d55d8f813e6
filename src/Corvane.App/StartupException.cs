/*
 * Carries a reason and an exit status together up to whoever ends the process; the factories here
 * use 2 for a folder that is missing or of the wrong kind and 3 for a missing runtime or native
 * library.
 */
namespace Corvane.App;

/// <summary>The shell cannot start: the message is the one-line reason shown to the user.</summary>
public sealed class StartupException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;

    public static StartupException MissingGame(string dir) => new($"game folder not found: {dir}", 2);
    public static StartupException MissingLuaRuntime(Exception e) => new(e.Message, 3);
    public static StartupException NotAGame(string dir) =>
        new($"{dir} is neither a game folder (one with StreamingAssets/, Corvane/orvix-lua/ or EncryptLua/) nor a content folder (one with lua/)", 2);
    public static StartupException MissingNative(string what) => new($"native library missing: {what} (run scripts/install-deps.sh)", 3);
}
