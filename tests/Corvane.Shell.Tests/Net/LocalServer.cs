using System.Net;
using System.Net.Sockets;
using Corvane.GameServer;

namespace Corvane.Shell.Tests.Net;

/// <summary>One local game server for the shell's network tests, serving a small folder of files.</summary>
public sealed class LocalServer : IDisposable
{
    public static readonly byte[] Data = Enumerable.Range(0, 2 * 20480).Select(i => (byte)(i * 31 + 7)).ToArray();
    public static readonly byte[] Odd = Enumerable.Range(0, 50_001).Select(i => (byte)(i * 13 + 1)).ToArray();

    readonly string _root = Path.Combine(Path.GetTempPath(), "corvane-shellnet-" + Guid.NewGuid().ToString("N"));

    public LocalServer()
    {
        FilesRoot = Path.Combine(_root, "files");
        Directory.CreateDirectory(Path.Combine(FilesRoot, "a"));
        Directory.CreateDirectory(Path.Combine(FilesRoot, "b"));
        File.WriteAllBytes(Path.Combine(FilesRoot, "data.bin"), Data);
        File.WriteAllBytes(Path.Combine(FilesRoot, "odd.bin"), Odd);
        var options = new GameServerOptions { FilesRoot = FilesRoot };
        options.FailPaths["/broken/500"] = 500;
        Server = GameServer.GameServer.StartAsync(options).GetAwaiter().GetResult();
    }

    public GameServer.GameServer Server { get; }
    public string FilesRoot { get; }
    public string Http => Server.HttpAddress;

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A local port that nothing listens on.</summary>
    public static int RefusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

[CollectionDefinition("local server")]
public sealed class LocalServerCollection : ICollectionFixture<LocalServer>;
