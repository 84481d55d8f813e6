using System.Globalization;

namespace Corvane.GameServer;

/// <summary>How a game server is set up; also parsed from the command line.</summary>
public sealed class GameServerOptions
{
    /// <summary>TCP port on 127.0.0.1; 0 lets the system choose a free one.</summary>
    public int Port { get; set; }

    /// <summary>A listening socket its owner bound, served in place of <see cref="Port"/>; the owner closes it after the server.</summary>
    public System.Net.Sockets.Socket? ListenSocket { get; set; }

    /// <summary>Folder whose files are served over HTTP; null serves none.</summary>
    public string? FilesRoot { get; set; }

    /// <summary>Serve every file without a Content-Length (chunked), as servers that stream do.</summary>
    public bool OmitContentLength { get; set; }

    /// <summary>Request paths (for example "/avatars/a.png") answered with an error status instead of their file.</summary>
    public Dictionary<string, int> FailPaths { get; } = new(StringComparer.Ordinal);

    /// <summary>Take WebSocket connections but never answer their upgrade, as a hung server does.</summary>
    public bool StallUpgrades { get; set; }

    public const string Usage =
        "usage: game-server [--port N] [--files DIR] [--no-length] [--stall-upgrades] [--fail PATH=STATUS]...\n" +
        "  --port N            port on 127.0.0.1 (0 or none: any free port)\n" +
        "  --files DIR         serve the files of DIR over HTTP\n" +
        "  --no-length         send files without a Content-Length\n" +
        "  --stall-upgrades    never answer a WebSocket handshake\n" +
        "  --fail PATH=STATUS  answer STATUS (for example 404 or 500) on PATH";

    /// <summary>Reads the command line; a bad argument is an <see cref="ArgumentException"/> naming it.</summary>
    public static GameServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new GameServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(arg + " needs a value");
            switch (arg)
            {
                case "--port":
                    var port = Value();
                    if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535)
                        throw new ArgumentException("--port takes a number from 0 to 65535, not " + port);
                    options.Port = p;
                    break;
                case "--files":
                    options.FilesRoot = Value();
                    break;
                case "--no-length":
                    options.OmitContentLength = true;
                    break;
                case "--stall-upgrades":
                    options.StallUpgrades = true;
                    break;
                case "--fail":
                    var rule = Value();
                    int eq = rule.LastIndexOf('=');
                    if (eq <= 0 || !rule.StartsWith('/') || !int.TryParse(rule.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int status) || status is < 100 or > 599)
                        throw new ArgumentException("--fail takes /PATH=STATUS, not " + rule);
                    options.FailPaths[rule[..eq]] = status;
                    break;
                default:
                    throw new ArgumentException("unknown argument " + arg);
            }
        }
        return options;
    }
}
