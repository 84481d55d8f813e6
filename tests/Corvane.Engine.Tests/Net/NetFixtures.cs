using System.Net;
using System.Net.Sockets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Net;
using Corvane.Engine.Tests.Assets;
using Corvane.Engine.Tests.RuntimeTests;
using Corvane.GameServer;

namespace Corvane.Engine.Tests.Net;

/// <summary>One local game server for every network test, serving a small folder of files.</summary>
public sealed class GameServerFixture : IDisposable
{
    public static readonly byte[] Data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31 + 7)).ToArray();
    public static readonly byte[] Avatar = TestPictures.Png(4, 2, (x, row) => ((byte)(x * 60), (byte)(row * 200), 33, 255));
    public const string Secret = "outside the served folder";

    readonly TempFolder _dir = new();

    public GameServerFixture()
    {
        FilesRoot = _dir.File("files");
        Directory.CreateDirectory(Path.Combine(FilesRoot, "sub"));
        File.WriteAllBytes(Path.Combine(FilesRoot, "data.bin"), Data);
        File.WriteAllBytes(Path.Combine(FilesRoot, "avatar.png"), Avatar);
        File.WriteAllText(Path.Combine(FilesRoot, "broken.png"), "not a picture");
        File.WriteAllText(Path.Combine(FilesRoot, "sub", "nested.txt"), "nested");
        File.WriteAllText(_dir.File("secret.txt"), Secret);
        // Links that lead out of the served folder: to a file, to a folder, and a relative one.
        Directory.CreateDirectory(_dir.File("outside"));
        File.WriteAllText(_dir.File(Path.Combine("outside", "secret.txt")), Secret);
        File.CreateSymbolicLink(Path.Combine(FilesRoot, "link-file.txt"), _dir.File("secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(FilesRoot, "link-dir"), _dir.File("outside"));
        File.CreateSymbolicLink(Path.Combine(FilesRoot, "sub", "relative.txt"), "../../secret.txt");
        File.CreateSymbolicLink(Path.Combine(FilesRoot, "inside.txt"), Path.Combine("sub", "nested.txt"));
        var options = new GameServerOptions { FilesRoot = FilesRoot };
        options.FailPaths["/broken/500"] = 500;
        options.FailPaths["/data.bin.gone"] = 404;
        Server = GameServer.GameServer.StartAsync(options).GetAwaiter().GetResult();
    }

    public GameServer.GameServer Server { get; }
    public string FilesRoot { get; }
    public string SecretPath => _dir.File("secret.txt");
    public string Http => Server.HttpAddress;

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _dir.Dispose();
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

[CollectionDefinition("game server")]
public sealed class GameServerCollection : ICollectionFixture<GameServerFixture>;

/// <summary>Steps frames and lets the client raise its events, as a frame loop owner does.</summary>
public sealed class FramePump(HeadlessHost host)
{
    public bool InUpdate { get; private set; }

    public void Frame(params WebSocketClient[] clients)
    {
        host.Step();
        InUpdate = true;
        try { foreach (var c in clients) c.Update(); }
        finally { InUpdate = false; }
    }

    /// <summary>Runs frames until the condition holds; between frames waits briefly for I/O to queue something.</summary>
    public void Until(Func<bool> done, params WebSocketClient[] clients)
    {
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Frame(clients);
            if (!done()) SpinWait.SpinUntil(() => clients.Any(c => c.PendingEvents > 0) || MainThread.Pending > 0, 20);
        }
        Assert.True(done(), "condition not reached within the frame budget");
    }
}
