using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.AspNetCore.StaticFiles;

namespace Corvane.GameServer;

/// <summary>
/// Static files, with switches that reproduce the faults downloads must survive. Per request, in the query:
/// "status=N" answers N instead of the file, "length=omit" leaves out Content-Length,
/// "cut=N" announces the whole length but closes the connection after N bytes.
/// </summary>
internal sealed class FileEndpoint(GameServerOptions options)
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
