using System.Globalization;
using Corvane.GameServer;

namespace Corvane.App;

/// <summary>
/// The game server a run's scripts talk to: the address they read from the WebSocket switches (files
/// are served on the same address: http://{WebSocketAddress}:{WebSocketPort}/), and the server
/// `serve` runs. A run's own local server starts on demand (<see cref="OnDemandServer"/>).
/// </summary>
public static class LocalServer
{
    /// <summary>Reads "HOST:PORT"; a bad value is a usage error.</summary>
    public static (string Host, int Port) ParseAddress(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw new UsageException($"--server needs HOST:PORT, not '{text}'");
        return (text[..colon], port);
    }

    /// <summary>Starts a server on a free port of 127.0.0.1 serving <paramref name="files"/>.</summary>
    public static Corvane.GameServer.GameServer Start(string files, int port = 0)
    {
        try { return Corvane.GameServer.GameServer.StartAsync(new GameServerOptions { Port = port, FilesRoot = files }).GetAwaiter().GetResult(); }
        catch (IOException e) { throw new StartupException($"the local game server could not start on port {port}: {e.Message}", 2); }
    }

    public static void Point(string host, int port)
    {
        AppConst.WebSocketAddress = host;
        AppConst.WebSocketPort = port;
    }
}
