using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Corvane.GameServer;

/// <summary>What the server saw in one WebSocket handshake; absent headers are null.</summary>
public sealed record Handshake(string Path, string? Origin, string? SubProtocol, string? Extensions);

/// <summary>
/// The local game server: a WebSocket endpoint on every path (echo plus the demo protocol of
/// <see cref="GameSession"/>), form posts on /form, and static files, on 127.0.0.1 only.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentQueue<Handshake> _handshakes = new();
    readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    int _nextSessionId;
    int _stalledUpgrades;

    GameServer(WebApplication app, GameServerOptions options)
    {
        _app = app;
        Options = options;
    }

    public GameServerOptions Options { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string HttpAddress => "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"ws://127.0.0.1:PORT/".</summary>
    public Uri WebSocketAddress => new("ws://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/");

    /// <summary>Every WebSocket handshake so far, in arrival order.</summary>
    public IReadOnlyCollection<Handshake> Handshakes => _handshakes;

    /// <summary>Sessions that are connected now.</summary>
    public int SessionCount => _sessions.Count;

    /// <summary>Upgrades held unanswered now (<see cref="GameServerOptions.StallUpgrades"/>): clients still connecting.</summary>
    public int StalledUpgrades => Volatile.Read(ref _stalledUpgrades);

    /// <summary>Starts listening on 127.0.0.1 and returns once the port is bound.</summary>
    public static async Task<GameServer> StartAsync(GameServerOptions? options = null)
    {
        options ??= new GameServerOptions();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The process's signals belong to whoever runs the server (a run of the game, `serve`), not to it.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (options.ListenSocket is { } socket) k.ListenHandle((ulong)socket.Handle);
            else k.Listen(IPAddress.Loopback, options.Port);
        });
        var app = builder.Build();
        var server = new GameServer(app, options);
        var files = new FileEndpoint(options, app.Lifetime.ApplicationStopping);

        app.UseWebSockets();
        app.Run(async context =>
        {
            if (context.WebSockets.IsWebSocketRequest) await server.AcceptAsync(context);
            else if (context.Request.Path == "/form" && HttpMethods.IsPost(context.Request.Method)) await FormEndpoint.EchoAsync(context);
            else await files.ServeAsync(context);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    async Task AcceptAsync(HttpContext context)
    {
        var headers = context.Request.Headers;
        string? Header(string name) => headers.TryGetValue(name, out var v) ? v.ToString() : null;
        var extensions = Header("Sec-WebSocket-Extensions");
        _handshakes.Enqueue(new Handshake(context.Request.Path.Value ?? "/", Header("Origin"), Header("Sec-WebSocket-Protocol"), extensions));
        if (Options.StallUpgrades)
        {
            Interlocked.Increment(ref _stalledUpgrades);
            try { await StallAsync(context, _app.Lifetime.ApplicationStopping); }
            finally { Interlocked.Decrement(ref _stalledUpgrades); }
            return;
        }

        var accept = new WebSocketAcceptContext
        {
            DangerousEnableCompression = extensions?.Contains("permessage-deflate", StringComparison.OrdinalIgnoreCase) == true,
            KeepAliveInterval = TimeSpan.Zero,
        };
        using var socket = await context.WebSockets.AcceptWebSocketAsync(accept);
        int id = Interlocked.Increment(ref _nextSessionId);
        var session = new GameSession(id, socket, this);
        _sessions[id] = session;
        try { await session.RunAsync(context.RequestAborted); }
        finally { _sessions.TryRemove(id, out _); }
    }

    /// <summary>Answers nothing until the client goes away or the server stops.</summary>
    internal static async Task StallAsync(HttpContext context, CancellationToken stopping)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try { await Task.Delay(Timeout.Infinite, either.Token); }
        catch (OperationCanceledException) { }
        context.Abort();
    }

    internal IEnumerable<GameSession> Sessions => _sessions.Values;

    /// <summary>Stops at once: open sessions are dropped.</summary>
    public async Task StopAsync()
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await _app.StopAsync(cancel.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
