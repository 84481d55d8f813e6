using Corvane.Engine.Core;

namespace Corvane.Engine.Runtime;

/// <summary>
/// The application's three standard locations, the platform kind it runs as, quitting,
/// network state and clipboard. Hosts call <see cref="Configure"/> once at start.
/// </summary>
public static class Application
{
    const string CompanyFolder = "Corvane";

    static string? _dataPath, _persistentDataPath;
    static RuntimePlatform? _platform;
    static IClipboardProvider _clipboard = new InMemoryClipboard();
    static Func<NetworkReachability>? _reachability;

    /// <summary>The game folder.</summary>
    public static string DataPath => _dataPath ??= Normalize(Directory.GetCurrentDirectory());

    /// <summary>The folder of raw files packaged with the game.</summary>
    public static string StreamingAssetsPath => DataPath + "/StreamingAssets";

    /// <summary>The writable per-user folder of the game.</summary>
    public static string PersistentDataPath =>
        _persistentDataPath ??= DefaultPersistentDataPath(DataPath, Environment.GetEnvironmentVariable, RealPlatform);

    public static RuntimePlatform Platform => _platform ?? RealPlatform;

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The desktop player of the operating system the process runs on.</summary>
    public static RuntimePlatform RealPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>On Android the bundle loader's name of the package's asset folder, after the data path.</summary>
    public const string AndroidPackagedAssets = "!assets/";

    /// <summary>On Android the URL of the package's asset folder, around the data path.</summary>
    public const string AndroidPackagedAssetsUrlScheme = "jar:file://", AndroidPackagedAssetsUrlFolder = "!/assets/";

    /// <summary>
    /// Where a path or URL into the packaged assets leads. On Android those lie inside the package
    /// (data path + "!assets/NAME" for the bundle loader, "jar:file://" + data path + "!/assets/NAME" as a
    /// URL, "file:///" + data path + "!assets/NAME" as a file URL); a desktop run as Android has no package,
    /// so there the same names lead into the game folder's StreamingAssets/. Every other path comes back as it is.
    /// </summary>
    public static string PackagedAssetLocation(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Platform != RuntimePlatform.Android) return path;
        var file = DataPath + AndroidPackagedAssets;
        if (path.StartsWith(file, StringComparison.Ordinal)) return StreamingAssetsPath + "/" + path[file.Length..];
        var url = AndroidPackagedAssetsUrlScheme + DataPath + AndroidPackagedAssetsUrlFolder;
        if (path.StartsWith(url, StringComparison.Ordinal)) return "file://" + StreamingAssetsPath + "/" + path[url.Length..];
        // "file:///" + the bundle loader's form, as the packaged content's file URL is written.
        if (path.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var local = path["file:".Length..].TrimStart('/');
            var folder = file.TrimStart('/');
            if (local.StartsWith(folder, StringComparison.Ordinal)) return "file://" + StreamingAssetsPath + "/" + local[folder.Length..];
        }
        return path;
    }

    /// <summary>Sets the locations and platform kind; a null argument keeps the current value.</summary>
    public static void Configure(string? dataPath = null, string? persistentDataPath = null, RuntimePlatform? platform = null)
    {
        if (dataPath != null)
        {
            _dataPath = Normalize(Path.GetFullPath(dataPath));
            // The default per-user folder is named after the game folder, so it follows it.
            if (persistentDataPath == null && !_persistentSetExplicitly) _persistentDataPath = null;
        }
        if (persistentDataPath != null)
        {
            _persistentDataPath = Normalize(Path.GetFullPath(persistentDataPath));
            _persistentSetExplicitly = true;
        }
        if (platform != null) _platform = platform;
    }

    static bool _persistentSetExplicitly;

    /// <summary>Reads a platform name as given on the command line: android, ios, editor or desktop.</summary>
    public static bool TryParsePlatform(string name, out RuntimePlatform platform)
    {
        var real = RealPlatform;
        RuntimePlatform? p = name.Trim().ToLowerInvariant() switch
        {
            "android" => RuntimePlatform.Android,
            "ios" => RuntimePlatform.IPhonePlayer,
            "desktop" => real,
            "editor" => real switch
            {
                RuntimePlatform.WindowsPlayer => RuntimePlatform.WindowsEditor,
                RuntimePlatform.OSXPlayer => RuntimePlatform.OSXEditor,
                _ => RuntimePlatform.LinuxEditor,
            },
            _ => null,
        };
        platform = p ?? real;
        return p != null;
    }

    /// <summary>
    /// The per-user folder for a game: on Linux under $XDG_DATA_HOME (or ~/.local/share),
    /// on Windows under %LOCALAPPDATA%, on macOS under ~/Library/Application Support;
    /// then "Corvane" and the game folder's name with a short hash of its full path, so two games
    /// in folders of the same name never share data or updates.
    /// </summary>
    public static string DefaultPersistentDataPath(string dataPath, Func<string, string?> environment, RuntimePlatform realPlatform)
    {
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = realPlatform switch
        {
            RuntimePlatform.WindowsPlayer => environment("LOCALAPPDATA") is { Length: > 0 } l ? l : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            RuntimePlatform.OSXPlayer => home + "/Library/Application Support",
            _ => environment("XDG_DATA_HOME") is { Length: > 0 } x && Path.IsPathRooted(x) ? x : home + "/.local/share",
        };
        var full = Normalize(dataPath).TrimEnd('/');
        var game = Path.GetFileName(full);
        if (game.Length == 0) game = "Game";
        var key = Convert.ToHexStringLower(Sha256.HashData(System.Text.Encoding.UTF8.GetBytes(full)))[..8];
        return Normalize(root) + "/" + CompanyFolder + "/" + game + "-" + key;
    }

    /// <summary>Asks the running engine to end after the current frame.</summary>
    public static void Quit() => TryQuit(0);

    /// <summary>Asks the running engine to end after the current frame with an exit status; false when no engine runs.</summary>
    public static bool TryQuit(int exitCode)
    {
        if (!World.IsRunning) return false;
        World.Current.RequestQuit(exitCode);
        return true;
    }

    /// <summary>How the internet can be reached now (a recorded run keeps every answer for its replay).</summary>
    public static NetworkReachability Reachability =>
        (NetworkReachability)Recording.RecordingSession.Observe(ReachabilityChannel, "whether the network is reachable", (long)(_reachability ?? NetworkState.Query)());

    /// <summary>The recording channel of reachability checks.</summary>
    public const string ReachabilityChannel = "reachability";

    /// <summary>Replaces how reachability is found (tests, simulated devices); null restores the interface check.</summary>
    public static void SetReachabilitySource(Func<NetworkReachability>? source) => _reachability = source;

    /// <summary>Text on the clipboard; a recorded run keeps every read, and its replay reads those instead.</summary>
    public static string ClipboardText
    {
        get => Recording.RecordingSession.Observe(ClipboardChannel, "a clipboard read", _clipboard.GetText());
        set => _clipboard.SetText(value ?? "");
    }

    /// <summary>The recording channel of clipboard reads.</summary>
    public const string ClipboardChannel = "clipboard";

    /// <summary>Where the clipboard lives; the window backend installs the system one.</summary>
    public static IClipboardProvider ClipboardProvider
    {
        get => _clipboard;
        set => _clipboard = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Restores every initial value (tests and fresh hosts).</summary>
    public static void Reset()
    {
        _dataPath = null;
        _persistentDataPath = null;
        _persistentSetExplicitly = false;
        _platform = null;
        _clipboard = new InMemoryClipboard();
        _reachability = null;
    }

    /// <summary>Forward slashes and no trailing separator, except for a root.</summary>
    internal static string Normalize(string path)
    {
        var p = path.Replace('\\', '/');
        while (p.Length > 1 && p.EndsWith('/') && !(p.Length == 3 && p[1] == ':')) p = p[..^1];
        return p;
    }
}
