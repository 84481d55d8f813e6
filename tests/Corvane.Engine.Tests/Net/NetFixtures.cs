using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Net;
using Corvane.Engine.Tests.Assets;

namespace Corvane.Engine.Tests.Net;

/// <summary>One local game server for every network test, serving a small folder of files.</summary>
public sealed class GameServerFixture : LocalGameServer
{
    public static readonly byte[] Data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31 + 7)).ToArray();
    public static readonly byte[] Avatar = TestPictures.Png(4, 2, (x, row) => ((byte)(x * 60), (byte)(row * 200), 33, 255));
    public const string Secret = "outside the served folder";

    public GameServerFixture() : base(options =>
    {
        options.FailPaths["/broken/500"] = 500;
        options.FailPaths["/data.bin.gone"] = 404;
    })
    {
        Serve("data.bin", Data);
        Serve("avatar.png", Avatar);
        Serve("broken.png", "not a picture"u8.ToArray());
        Serve("sub/nested.txt", "nested"u8.ToArray());
        File.WriteAllText(SecretPath, Secret);
        // Links that lead out of the served folder: to a file, to a folder, and a relative one.
        Directory.CreateDirectory(Outside("outside"));
        File.WriteAllText(Outside(Path.Combine("outside", "secret.txt")), Secret);
        File.CreateSymbolicLink(Path.Combine(FilesRoot, "link-file.txt"), SecretPath);
        Directory.CreateSymbolicLink(Path.Combine(FilesRoot, "link-dir"), Outside("outside"));
        File.CreateSymbolicLink(Path.Combine(FilesRoot, "sub", "relative.txt"), "../../secret.txt");
        File.CreateSymbolicLink(Path.Combine(FilesRoot, "inside.txt"), Path.Combine("sub", "nested.txt"));
    }

    public string SecretPath => Outside("secret.txt");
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
