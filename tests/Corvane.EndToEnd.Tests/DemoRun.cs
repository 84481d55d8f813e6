using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;

namespace Corvane.EndToEnd.Tests;

/// <summary>A copy of the demo game in a temporary folder, run with a test script; its results and log.</summary>
public sealed class DemoRun : IDisposable
{
    public DemoRun()
    {
        Game = new TempGame();
        Content = Path.Combine(Game.Root, "demo");
        Copy(Path.Combine(RepositoryRoot(), "game"), Content);
    }

    public TempGame Game { get; }
    /// <summary>The content folder; the pack goes to .build/packed-demo beside it, the log to .build/Log.txt.</summary>
    public string Content { get; }
    public string Packed => Path.Combine(Game.Root, ".build", "packed-demo");
    public string LogFile => Path.Combine(Game.Root, ".build", "Log.txt");
    public string ResultsFile => Path.Combine(Game.Root, "results", "walkthrough.json");

    public static string WalkthroughScript => Path.Combine(RepositoryRoot(), "tests", "Corvane.EndToEnd.Tests", "Scripts", "demo-walkthrough.lua");

    /// <summary>A short walk through login, lobby and battle through input only, for recording.</summary>
    public static string RecordScript => Path.Combine(RepositoryRoot(), "tests", "Corvane.EndToEnd.Tests", "Scripts", "demo-record.lua");

    public static string NextStartScript => Path.Combine(RepositoryRoot(), "tests", "Corvane.EndToEnd.Tests", "Scripts", "demo-next-start.lua");

    public CorvaneResult Run(params string[] extra) => RunScript(WalkthroughScript, extra);

    /// <summary>Another start of the same game and data folder, with another script.</summary>
    /// <remarks>The run's home is a folder of its own: screenshots land in its pictures folder, not in the user's, where a run beside it could take the same name.</remarks>
    public CorvaneResult RunScript(string script, params string[] extra) =>
        CorvaneProcess.RunWith(new Dictionary<string, string> { ["HOME"] = Directory.CreateDirectory(Path.Combine(Game.Root, "home")).FullName },
            ["run", "--game", Content, "--data", Game.DataDir, "--script", script, "--results", ResultsFile, .. extra]);

    public JsonObject Results() => JsonNode.Parse(File.ReadAllText(ResultsFile))!.AsObject();

    /// <summary>The recorded values by key (the last one of a key wins).</summary>
    public Dictionary<string, JsonNode?> Records()
    {
        var map = new Dictionary<string, JsonNode?>();
        foreach (var r in Results()["records"]!.AsArray()) map[(string)r!["key"]!] = r["value"];
        return map;
    }

    public void Dispose() => Game.Dispose();

    internal static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>Another player on the game server: says hello and collects what it is sent.</summary>
public sealed class ServerBot : IAsyncDisposable
{
    readonly ClientWebSocket _socket = new();
    readonly List<string> _received = new();
    Task? _reader;

    public static async Task<ServerBot> JoinAsync(Uri server, string name)
    {
        var bot = new ServerBot();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await bot._socket.ConnectAsync(server, timeout.Token);
        await bot._socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"type\":\"hello\",\"name\":\"{name}\"}}"), WebSocketMessageType.Binary, true, timeout.Token);
        bot._reader = bot.ReadAsync();
        return bot;
    }

    public IReadOnlyList<string> Received { get { lock (_received) return _received.ToArray(); } }

    async Task ReadAsync()
    {
        var buffer = new byte[16384];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var r = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                lock (_received) _received.Add(Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { } // aborted on dispose
    }

    public async ValueTask DisposeAsync()
    {
        try { _socket.Abort(); } catch (WebSocketException) { }
        if (_reader != null) await _reader;
        _socket.Dispose();
    }
}
