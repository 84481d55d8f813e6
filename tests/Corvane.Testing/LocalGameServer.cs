using System.Net;
using System.Net.Sockets;
using Corvane.GameServer;

namespace Corvane.Testing;

/// <summary>
/// A local game server on 127.0.0.1 serving the "files" folder of a temporary folder. Test projects
/// derive their collection fixture from it and write the files their tests read.
/// </summary>
public abstract class LocalGameServer : IDisposable
{
    readonly TempFolder _dir = new();

    protected LocalGameServer(Action<GameServerOptions>? configure = null)
    {
        FilesRoot = _dir.File("files");
        Directory.CreateDirectory(FilesRoot);
        var options = new GameServerOptions { FilesRoot = FilesRoot };
        configure?.Invoke(options);
        Server = GameServer.GameServer.StartAsync(options).GetAwaiter().GetResult();
    }

    public GameServer.GameServer Server { get; }

    /// <summary>The served folder.</summary>
    public string FilesRoot { get; }

    public string Http => Server.HttpAddress;

    /// <summary>A path in the temporary folder beside the served one, out of the server's reach.</summary>
    protected string Outside(string name) => _dir.File(name);

    /// <summary>Writes a served file; <paramref name="path"/> is relative to the served folder, with '/' between parts.</summary>
    protected void Serve(string path, byte[] body)
    {
        var full = Path.Combine(FilesRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, body);
    }

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _dir.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A local port that nothing listens on.</summary>
    public static int RefusedPort()
    {
        using var listener = SilentListener();
        return PortOf(listener);
    }

    /// <summary>A started listener on 127.0.0.1 that accepts connections and never answers them.</summary>
    public static TcpListener SilentListener()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    public static int PortOf(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;
}
