/*
 * Parses the options of `serve`, settles which folder to offer, then keeps a local server running
 * until a stop signal fires. Run reads all arguments before it touches the disk, and calls
 * DemoFiles only when `--files` was not given. Bad options raise UsageException; a missing folder
 * raises StartupException with status 2.
 */
using Corvane.GameServer;

namespace Corvane.App;

/// <summary>`corvane serve`: the local game server on 127.0.0.1 until stopped.</summary>
public static class ServeCommand
{
    public static int Run(IReadOnlyList<string> args, string demoDir)
    {
        int port = 0;
        string? files = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option: for
            // `--port 8080`, i goes from 0 to 1 here and the loop continues at 2.
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "--port":
                    var text = Value();
                    // NumberStyles.None accepts digits only, so "-1" and "+80" already fail to
                    // parse and just the upper bound needs a test.
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port > 65535)
                        throw new UsageException($"--port needs a number from 0 to 65535, not '{text}'");
                    break;
                case "--files": files = Value(); break;
                default: throw new UsageException($"unknown option '{a}' of serve (try 'corvane --help')");
            }
        }
        files ??= DemoFiles(demoDir);
        if (!Directory.Exists(files)) throw new StartupException($"folder to serve not found: {files}", 2);

        using var stop = new StopSignal();
        var server = LocalServer.Start(Path.GetFullPath(files), port);
        try
        {
            Console.WriteLine($"game server on {server.HttpAddress} (WebSocket {server.WebSocketAddress}); files: {Path.GetFullPath(files)}");
            Console.WriteLine("Ctrl+C or SIGTERM stops it.");
            // Blocks this thread; the finally block then waits for the server's disposal before
            // status 0 is returned.
            stop.Fired.Wait();
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }

    // Without --files: the demo's served files (avatars, the update), packing the demo first when needed.
    static string DemoFiles(string demoDir)
    {
        var dir = Path.GetFullPath(demoDir);
        if (!Directory.Exists(dir)) throw StartupException.MissingGame(dir);
        var game = ContentFolder.IsContentFolder(dir) ? ContentFolder.Prepare(dir, Console.Error.WriteLine) : dir;
        return ContentFolder.ServedFilesOf(game) ?? throw new StartupException($"{dir} has no files to serve; give --files DIR", 2);
    }
}
