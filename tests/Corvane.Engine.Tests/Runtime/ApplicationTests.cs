/*
 * Checks the static application facade: data folders, the reported platform, quitting, the
 * clipboard and network reachability. Settings go in through Configure or replaceable providers
 * and are read back from the properties. The folder and reachability rules are also called
 * directly with made-up environments and interfaces, so those results do not depend on the
 * machine. Because the state is static, it is reset after each test.
 */
using System.Net.NetworkInformation;
using Corvane.Engine.Backends;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.RuntimeTests;

public sealed class ApplicationTests : IDisposable
{
    public void Dispose() => Application.Reset();

    [Fact]
    public void Paths_follow_the_game_folder_with_forward_slashes()
    {
        using var game = new TempFolder();
        // The added slash must not show up in any of the resulting paths.
        Application.Configure(dataPath: game.Path + "/");
        var expected = game.Path.Replace('\\', '/');
        Assert.Equal(expected, Application.DataPath);
        Assert.Equal(expected + "/StreamingAssets", Application.StreamingAssetsPath);
        // The folder is named after the game folder plus eight hex digits.
        Assert.Matches("/Corvane/" + Path.GetFileName(game.Path) + "-[0-9a-f]{8}$", Application.PersistentDataPath);
        Assert.DoesNotContain('\\', Application.PersistentDataPath);
    }

    [Fact]
    public void An_explicit_data_folder_wins_and_stays_when_the_game_folder_changes()
    {
        using var data = new TempFolder();
        Application.Configure(persistentDataPath: data.Path);
        // Naming only the data path leaves the earlier persistent path as it was; arguments left
        // out are not cleared.
        Application.Configure(dataPath: "/games/other");
        Assert.Equal(data.Path.Replace('\\', '/'), Application.PersistentDataPath);
        Assert.Equal("/games/other", Application.DataPath);
    }

    /// <summary>
    /// XDG_DATA_HOME counts only on Linux and only when absolute; otherwise the folder is derived
    /// from HOME.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, "/xdg", "/home/ann", "/xdg/Corvane/demo")]
    [InlineData(RuntimePlatform.LinuxPlayer, null, "/home/ann", "/home/ann/.local/share/Corvane/demo")]
    [InlineData(RuntimePlatform.LinuxPlayer, "relative/ignored", "/home/ann", "/home/ann/.local/share/Corvane/demo")]
    [InlineData(RuntimePlatform.OSXPlayer, "/xdg", "/Users/ann", "/Users/ann/Library/Application Support/Corvane/demo")]
    public void The_default_per_user_folder_is_named_after_the_game(RuntimePlatform os, string? xdg, string home, string expected)
    {
        // The lookup is passed in as a function, so the real environment variables are not read.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var path = Application.DefaultPersistentDataPath("/opt/games/demo/", k => env.GetValueOrDefault(k), os);
        // The suffix is the start of the path's SHA-256: existing data folders keep their names.
        Assert.Equal(expected + "-91dd1c7e", path);
    }

    [Fact]
    public void Games_in_folders_of_the_same_name_get_folders_of_their_own()
    {
        string Of(string game) => Application.DefaultPersistentDataPath(game, k => k == "HOME" ? "/home/ann" : null, RuntimePlatform.LinuxPlayer);
        Assert.NotEqual(Of("/work/a/game"), Of("/work/b/game"));
        // The trailing slash is dropped before hashing, or one game would get two data folders.
        Assert.Equal(Of("/work/a/game"), Of("/work/a/game/"));
    }

    [Fact]
    public void The_windows_per_user_folder_uses_local_app_data()
    {
        var path = Application.DefaultPersistentDataPath(@"C:\games\demo", k => k == "LOCALAPPDATA" ? @"C:\Users\ann\AppData\Local" : null, RuntimePlatform.WindowsPlayer);
        // The game name must be split off at backslashes even when the test runs on Linux, and the
        // result uses forward slashes.
        Assert.StartsWith("C:/Users/ann/AppData/Local/Corvane/demo-", path);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, false)]
    [InlineData(RuntimePlatform.OSXPlayer, false, false)]
    [InlineData(RuntimePlatform.LinuxEditor, true, false)]
    [InlineData(RuntimePlatform.WindowsEditor, true, false)]
    [InlineData(RuntimePlatform.OSXEditor, true, false)]
    [InlineData(RuntimePlatform.Android, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true)]
    public void Platform_kind_can_be_set_and_tells_editor_and_mobile(RuntimePlatform platform, bool editor, bool mobile)
    {
        Application.Configure(platform: platform);
        Assert.Equal(platform, Application.Platform);
        Assert.Equal(editor, Application.IsEditor);
        Assert.Equal(mobile, Application.IsMobilePlatform);
        Application.Reset();
        // Reset drops the configured platform, and the real one shows again.
        Assert.Equal(Application.RealPlatform, Application.Platform);
    }

    [Fact]
    public void The_real_platform_is_the_desktop_player_of_this_system()
    {
        var expected = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        Assert.Equal(expected, Application.Platform);
        Assert.False(Application.IsEditor || Application.IsMobilePlatform);
    }

    [Theory]
    [InlineData("android", true, RuntimePlatform.Android)]
    [InlineData("IOS", true, RuntimePlatform.IPhonePlayer)]
    [InlineData("desktop", true, null)]
    [InlineData("editor", true, "editor")]
    [InlineData("playstation", false, null)]
    public void Command_line_platform_names(string name, bool known, object? expected)
    {
        // Case is ignored, as "IOS" shows. An unknown name returns false and still sets the result
        // to the real platform.
        Assert.Equal(known, Application.TryParsePlatform(name, out var p));
        // Attribute arguments must be constants, so values that depend on the machine are encoded:
        // "editor" stands for this system's editor, and null for the real platform.
        var want = expected switch
        {
            RuntimePlatform r => r,
            "editor" => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsEditor
                : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXEditor : RuntimePlatform.LinuxEditor,
            _ => Application.RealPlatform,
        };
        Assert.Equal(want, p);
    }

    [Fact]
    public void Quit_asks_the_running_engine_to_stop_after_the_frame()
    {
        using var host = new HeadlessHost();
        Application.Quit();
        Assert.True(host.World.QuitRequested);
        // Quit only leaves a request on the world. As it is already pending before the first step,
        // none of the five frames runs and the count stays 0.
        host.StepFrames(5);
        Assert.Equal(0, Corvane.Engine.Core.Time.FrameCount);
    }

    [Fact]
    public void Clipboard_defaults_to_memory_and_follows_the_provider()
    {
        Application.ClipboardText = "copied";
        Assert.Equal("copied", Application.ClipboardText);
        var system = new InMemoryClipboard();
        system.SetText("from the system");
        Application.ClipboardProvider = system;
        // The provider's text replaces the earlier "copied"; nothing is carried over when the
        // provider changes.
        Assert.Equal("from the system", Application.ClipboardText);
        Application.ClipboardText = "back";
        // Writing goes through to the provider, not to a copy kept beside it.
        Assert.Equal("back", system.GetText());
    }

    /// <summary>
    /// Each entry reads name:type:status. Loopback and interfaces that are down do not count, and a
    /// local connection wins over a carrier one, as with rmnet0 and wlan0 together. The type of
    /// wwan0 is Unknown, so its name has to identify it.
    /// </summary>
    [Theory]
    [InlineData("lo:Loopback:Up", NetworkReachability.NotReachable)]
    [InlineData("eth0:Ethernet:Down,lo:Loopback:Up", NetworkReachability.NotReachable)]
    [InlineData("eth0:Ethernet:Up", NetworkReachability.ViaLocalArea)]
    [InlineData("wlan0:Wireless80211:Up", NetworkReachability.ViaLocalArea)]
    [InlineData("ppp0:Ppp:Up", NetworkReachability.ViaCarrier)]
    [InlineData("wwan0:Unknown:Up,tun0:Tunnel:Up", NetworkReachability.ViaCarrier)]
    [InlineData("rmnet0:Unknown:Up,wlan0:Wireless80211:Up", NetworkReachability.ViaLocalArea)]
    public void Reachability_from_interfaces(string interfaces, NetworkReachability expected)
    {
        var list = interfaces.Split(',').Select(s => s.Split(':')).Select(p =>
            new NetworkState.InterfaceInfo(p[0], Enum.Parse<NetworkInterfaceType>(p[1]), Enum.Parse<OperationalStatus>(p[2])));
        Assert.Equal(expected, NetworkState.Classify(list));
    }

    [Fact]
    public void Reachability_source_can_be_replaced()
    {
        Application.SetReachabilitySource(() => NetworkReachability.ViaCarrier);
        Assert.Equal(NetworkReachability.ViaCarrier, Application.Reachability);
        // Null removes the replacement and brings back the live query, so the expected value is
        // also queried from the machine.
        Application.SetReachabilitySource(null);
        Assert.Equal(NetworkState.Query(), Application.Reachability);
    }
}
