using System.Net;
using System.Net.Sockets;
using Corvane.Engine.Runtime;
using Corvane.GameServer;

namespace Corvane.App;

/// <summary>
/// The local game server of a run, started when its first connection arrives. The port is bound at
/// once, since the console names it and the scripts read it; the web stack behind it (about 10-20 MB
/// resident) loads only in a run whose game talks to it, and takes the waiting connection from the same socket.
/// </summary>
public sealed class OnDemandServer : IAsyncDisposable
{
    readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly string _files;
    readonly Thread _waiter;
    readonly Lock _gate = new();
    bool _closing;
    Task<Corvane.GameServer.GameServer>? _server;

    /// <exception cref="StartupException">The port cannot be bound.</exception>
    public OnDemandServer(string files, int port = 0)
    {
        _files = files;
        try
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            _listener.Listen(512);
        }
        catch (SocketException e)
        {
            _listener.Dispose();
            throw new StartupException($"the local game server could not start on port {port}: {e.Message}", 2);
        }
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _waiter = new Thread(WaitForFirstConnection, 64 * 1024) { IsBackground = true, Name = "local server" };
        _waiter.Start();
    }

    public int Port { get; }

    /// <summary>True once a connection has arrived and the server was started for it.</summary>
    public bool Started { get { lock (_gate) return _server != null; } }

    void WaitForFirstConnection()
    {
        // Readable means a connection waits in the backlog; the server accepts it once it listens.
        _listener.Poll(-1, SelectMode.SelectRead);
        lock (_gate)
        {
            if (_closing) return;
            _server = Corvane.GameServer.GameServer.StartAsync(new GameServerOptions { FilesRoot = _files, ListenSocket = _listener });
        }
        _server.ContinueWith(t => EngineLog.Error("The local game server could not start: " + t.Exception!.GetBaseException().Message),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    public async ValueTask DisposeAsync()
    {
        Task<Corvane.GameServer.GameServer>? server;
        lock (_gate)
        {
            _closing = true;
            server = _server;
        }
        if (server == null) WakeWaiter();
        _waiter.Join();
        if (server is { IsFaulted: false }) await (await server).DisposeAsync();
        _listener.Dispose();
    }

    // A connection of our own ends the wait of a server nobody asked for.
    void WakeWaiter()
    {
        using var poke = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try { poke.Connect(IPAddress.Loopback, Port); }
        catch (SocketException) { }
    }
}
