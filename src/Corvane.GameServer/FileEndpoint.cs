using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.AspNetCore.StaticFiles;

namespace Corvane.GameServer;

/// <summary>
/// Static files, with switches that reproduce the faults downloads must survive. Per request, in the query:
/// "status=N" answers N instead of the file, "length=omit" leaves out Content-Length,
/// "cut=N" announces the whole length but closes the connection after N bytes; hostile servers:
/// "stall=headers" never answers, "stall=N" announces the whole length, sends N bytes and then nothing,
/// "rate=B" sends about B bytes per second. A stalled answer lasts until the client goes away.
/// </summary>
internal sealed class FileEndpoint(GameServerOptions options, CancellationToken stopping)
{
    static readonly FileExtensionContentTypeProvider ContentTypes = new();
    // The served folder's own real path, ending in a separator.
    readonly string? _realRoot = RootOf(options.FilesRoot);

    static string? RootOf(string? root)
    {
        if (root is not { Length: > 0 }) return null;
        var full = RealPath.Of(Path.GetFullPath(root)) ?? Path.GetFullPath(root);
        return full.EndsWith(Path.DirectorySeparatorChar) ? full : full + Path.DirectorySeparatorChar;
    }

    public async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Path.Value ?? "/";
        var query = request.Query;

        if (options.FailPaths.TryGetValue(path, out int failStatus))
        {
            await AnswerAsync(response, failStatus);
            return;
        }
        if (query.TryGetValue("status", out var status) && int.TryParse(status, NumberStyles.None, CultureInfo.InvariantCulture, out int code) && code is >= 100 and <= 599)
        {
            await AnswerAsync(response, code);
            return;
        }
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            await AnswerAsync(response, StatusCodes.Status405MethodNotAllowed);
            return;
        }
        var stall = query["stall"].ToString();
        if (stall == "headers")
        {
            await StallAsync(context);
            return;
        }
        var file = Resolve(path);
        if (file == null)
        {
            await AnswerAsync(response, StatusCodes.Status404NotFound);
            return;
        }

        long length = file.Length;
        long cut = query.TryGetValue("cut", out var c) && long.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? Math.Min(n, length) : -1;
        bool omitLength = options.OmitContentLength || query["length"] == "omit";
        response.ContentType = ContentTypes.TryGetContentType(file.Name, out var type) ? type : "application/octet-stream";
        if (!omitLength || cut >= 0) response.ContentLength = length;
        if (HttpMethods.IsHead(request.Method)) return;

        await using var stream = file.OpenRead();
        if (long.TryParse(stall, NumberStyles.None, CultureInfo.InvariantCulture, out long stallAt))
        {
            await CopyAsync(stream, response, Math.Min(stallAt, length), context.RequestAborted);
            await response.Body.FlushAsync(context.RequestAborted);
            await StallAsync(context);
            return;
        }
        if (query.TryGetValue("rate", out var r) && int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out int rate) && rate > 0)
        {
            await SendSlowlyAsync(stream, response, rate, context.RequestAborted);
            return;
        }
        if (cut < 0)
        {
            await stream.CopyToAsync(response.Body, context.RequestAborted);
            return;
        }
        var head = new byte[cut];
        await stream.ReadExactlyAsync(head, context.RequestAborted);
        await response.Body.WriteAsync(head, context.RequestAborted);
        // Ending short of the announced length makes the server drop the connection after what was written.
    }

    Task StallAsync(HttpContext context) => GameServer.StallAsync(context, stopping);

    static async Task CopyAsync(Stream from, HttpResponse response, long count, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        while (count > 0)
        {
            int n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel);
            if (n == 0) return;
            await response.Body.WriteAsync(buffer.AsMemory(0, n), cancel);
            count -= n;
        }
    }

    // Ten slices a second, each flushed, so the client sees a steady trickle.
    static async Task SendSlowlyAsync(Stream from, HttpResponse response, int bytesPerSecond, CancellationToken cancel)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var buffer = new byte[Math.Max(1, bytesPerSecond / 10)];
        long sent = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, cancel)) > 0)
        {
            await response.Body.WriteAsync(buffer.AsMemory(0, n), cancel);
            await response.Body.FlushAsync(cancel);
            sent += n;
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, cancel);
        }
    }

    // The file under the root that the path names; nothing outside the root is ever served. The check
    // is made on real paths, so a symbolic link (to a file or a folder, absolute or relative) that
    // leads outside is refused like any other path out.
    FileInfo? Resolve(string path)
    {
        if (_realRoot == null) return null;
        var relative = path.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(_realRoot, relative));
        if (!IsUnderRoot(full)) return null;
        var real = RealPath.Of(full);
        if (real == null || !IsUnderRoot(real)) return null;
        var file = new FileInfo(real);
        return file.Exists ? file : null;
    }

    bool IsUnderRoot(string full) => full.StartsWith(_realRoot!, StringComparison.Ordinal);

    static Task AnswerAsync(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync(status.ToString(CultureInfo.InvariantCulture) + " " + ReasonPhrases.GetReasonPhrase(status));
    }
}
