namespace Corvane.Shell.Tests.Net;

/// <summary>One local game server for the shell's network tests, serving a small folder of files.</summary>
public sealed class LocalServer : LocalGameServer
{
    public static readonly byte[] Data = Enumerable.Range(0, 2 * 20480).Select(i => (byte)(i * 31 + 7)).ToArray();
    public static readonly byte[] Odd = Enumerable.Range(0, 50_001).Select(i => (byte)(i * 13 + 1)).ToArray();

    public LocalServer() : base(options => options.FailPaths["/broken/500"] = 500)
    {
        Directory.CreateDirectory(Path.Combine(FilesRoot, "a"));
        Directory.CreateDirectory(Path.Combine(FilesRoot, "b"));
        Serve("data.bin", Data);
        Serve("odd.bin", Odd);
    }
}

[CollectionDefinition("local server")]
public sealed class LocalServerCollection : ICollectionFixture<LocalServer>;
