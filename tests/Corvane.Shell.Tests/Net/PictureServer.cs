/*
 * Answers HTTP requests on a loopback port from a table the test fills, counting requests by path.
 * Start sets up the handler, starts the app and then reads the bound address, so Serve can return
 * full links from the instance it hands back. Requests run apart from the test's own thread, so
 * both tables are concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvane.Shell.Tests.Net;

/// <summary>A loopback HTTP server of pictures that counts the requests for each path.</summary>
public sealed class PictureServer : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new();
    readonly ConcurrentDictionary<string, int> _hits = new();

    PictureServer(WebApplication app) => _app = app;

    public string Address { get; private set; } = "";

    public static PictureServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new PictureServer(app);
        app.Run(async context =>
        {
            // As the client wrote it: escapes in a name stay escapes.
            var raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()!.RawTarget;
            // The query is dropped: "/a.png?v=1" and "/a.png?v=2" share the answer and count of
            // "/a.png".
            var path = raw.Split('?', 2)[0];
            // Counted before the lookup, so a path answered with 404 counts too.
            server._hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var (status, body) = server._answers.TryGetValue(path, out var a) ? a : (404, "404 Not Found"u8.ToArray());
            context.Response.StatusCode = status;
            await context.Response.Body.WriteAsync(body);
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Paths bring their own leading slash; a trailing one here would double it.
        server.Address = address.TrimEnd('/');
        return server;
    }

    public string Serve(string path, byte[] body, int status = 200)
    {
        _answers[path] = (status, body);
        return Address + path;
    }

    public int Hits(string path) => _hits.TryGetValue(path, out int n) ? n : 0;
    public int AllHits => _hits.Values.Sum();

    bool _stopped;

    /// <summary>Stops the server (a test may go offline before the end); counts stay readable.</summary>
    public async ValueTask DisposeAsync()
    {
        // A second disposal does nothing, so a test may stop the server early inside a using
        // block.
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
