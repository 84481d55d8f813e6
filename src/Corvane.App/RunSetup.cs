using Corvane.Engine.Runtime;

namespace Corvane.App;

/// <summary>
/// What a run readies off the main thread before its first scene: its local server's port bound and
/// the three start lines printed. Begun before the window opens, it overlaps the opening (0.15-0.5 s);
/// <see cref="Finish"/> waits for it and raises what failed.
/// </summary>
internal sealed class RunSetup
{
    readonly Task<OnDemandServer?> _work;

    RunSetup(Task<OnDemandServer?> work) => _work = work;

    /// <param name="served">The files a local server offers, or null when the run starts none.</param>
    public static RunSetup Begin(bool replayed, string? served, string? logFile) => new(Task.Run(() =>
    {
        var server = served != null ? new OnDemandServer(served) : null;
        if (server != null) LocalServer.Point("127.0.0.1", server.Port);
        Console.WriteLine("corvane: data folder " + Application.PersistentDataPath);
        Console.WriteLine("corvane: log file " + (logFile ?? "(none on this platform)"));
        Console.WriteLine("corvane: game server " + (AppConst.WebSocketAddress.Length == 0 ? "none"
            : $"{AppConst.WebSocketAddress}:{AppConst.WebSocketPort}{(served != null ? " (local, serving " + served + ")" : replayed ? " (recorded; nothing is asked of it, the answers come from the recording)" : "")}"));
        return server;
    }));

    /// <summary>Waits for the setup; its local server, if it started one.</summary>
    public OnDemandServer? Finish() => _work.GetAwaiter().GetResult();
}
