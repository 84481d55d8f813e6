using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Corvane.Testing;

/// <summary>A loopback HTTP server of pictures that counts the requests for each path.</summary>
public sealed class PictureServer : IAsyncDisposable
{
    readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new();
    readonly ConcurrentDictionary<string, int> _hits = new();
    WebApplication _app = null!;

    PictureServer() { }

    public string Address { get; private set; } = "";

    public static PictureServer Start()
    {
        var server = new PictureServer();
        (server._app, server.Address) = LoopbackWeb.Start(app => app.Run(server.AnswerAsync));
        return server;
    }

    async Task AnswerAsync(HttpContext context)
    {
        // As the client wrote it: escapes in a name stay escapes.
        var raw = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
        var path = raw.Split('?', 2)[0];
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var (status, body) = _answers.TryGetValue(path, out var a) ? a : (404, "404 Not Found"u8.ToArray());
        context.Response.StatusCode = status;
        await context.Response.Body.WriteAsync(body);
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
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
