using System.Net;
using System.Text;
using Corvane.Engine.Core;
using Corvane.Engine.Net;

namespace Corvane.Engine.Assets;

/// <summary>
/// An asynchronous GET of a file:// or http(s):// URL. The transfer runs on the thread pool;
/// its outcome is handed to the main thread, so <see cref="IsDone"/> and the results change
/// only while the frame loop drains its queue. Routines can yield the request to wait for it.
/// Network requests and their outcomes pass through <see cref="NetTraffic"/>; while it replays, the
/// recorded outcome is handed over in the drain of the recorded frame and nothing is fetched.
/// </summary>
public sealed partial class WebRequest : IAsyncOperation
{
    static readonly HttpClient Http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request carries its own
    };

    readonly CancellationTokenSource _cancel = new();
    byte[]? _bytes;
    string? _text;
    volatile float _progress;

    WebRequest(string url)
    {
        Url = url;
        _location = Runtime.Application.PackagedAssetLocation(url);
    }

    // What is read: the URL itself, or where a packaged-assets URL leads on this machine.
    readonly string _location;

    /// <summary>Starts a GET of <paramref name="url"/>; with no timeout it waits as long as the server does.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        // Reading a local file is local work that stepping hosts wait for; a network transfer is not.
        request._local = request._location.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        if (request._local) request._localWork = MainThread.BeginLocalWork();
        else if (request.BeginNetwork(NetRequestKind.Get, default)) return request; // served from a recording: no transfer, no timer
        else request._network = NetworkWork.Begin("GET " + url);
        if (timeout is { } t) request._cancel.CancelAfter(t);
        request.Worker = Task.Run(() => request.RunAsync(
            uri => uri.IsFile ? request.ReadFileAsync(uri.LocalPath) : IsHttp(uri) ? request.ReadHttpAsync(uri) : null,
            "Unsupported protocol: "));
        return request;
    }

    public string Url { get; }

    /// <summary>True once the outcome has reached the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Share of the body received, 0 to 1; 1 only once done.</summary>
    public float Progress => IsDone ? 1f : _progress;

    /// <summary>Null on success; otherwise what went wrong (an HTTP error status names its code).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 200 for a file read, 0 when no response came.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body received (also for an HTTP error status); null while running and after a transfer failure.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary>The body as UTF-8 text; empty when there is none.</summary>
    public string Text => _text ??= _bytes == null ? "" : DecodeUtf8(_bytes);

    /// <summary>Raised on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>The transfer on the thread pool; it ends when the outcome has been posted (tests).</summary>
    internal Task Worker { get; private set; } = Task.CompletedTask;

    /// <summary>Stops the transfer; the request completes with an error at the next frame.</summary>
    public void Abort()
    {
        _aborted = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { } // already over
    }

    volatile bool _aborted;
    bool _local;
    int _stream; // the request's stream in the network traffic; zero for a local read
    LocalWork _localWork;
    NetworkWork? _network; // a transfer over the network that stepping hosts wait for
    // The engine that started the request; a later engine never sees its outcome.
    readonly int _generation = MainThread.Generation;

    static bool IsHttp(Uri uri) => uri.Scheme is "http" or "https";

    // Opens the request's stream; true when a recording serves it, so nothing goes out.
    bool BeginNetwork(NetRequestKind kind, ReadOnlySpan<byte> payload)
    {
        _stream = NetTraffic.Begin(kind, Url, payload);
        if (!NetTraffic.Replaying) return false;
        NetTraffic.DeliverInDrain(_stream, a => Finish(a.Bytes, (int)a.Number, a.Text));
        return true;
    }

    /// <summary>
    /// Runs one transfer off the main thread. <paramref name="transferFor"/> gives the transfer for a URL,
    /// or null when its protocol is not served; whatever happens, the outcome reaches the main thread once.
    /// </summary>
    async Task RunAsync(Func<Uri, Task<(byte[]?, int, string?)>?> transferFor, string unsupported, IDisposable? body = null)
    {
        byte[]? bytes = null;
        string? error = null;
        int code = 0;
        try
        {
            if (!Uri.TryCreate(_location, UriKind.Absolute, out var uri))
                error = "Malformed URL: " + Url;
            else if (transferFor(uri) is { } transfer)
                (bytes, code, error) = await transfer;
            else
                error = unsupported + uri.Scheme;
        }
        catch (OperationCanceledException)
        {
            error = _aborted ? "Request aborted" : "Request timed out";
        }
        catch (Exception e)
        {
            // Whatever failed, the request must complete, or its waiters would wait forever.
            error = Describe(e);
        }
        finally
        {
            body?.Dispose();
            _cancel.Dispose();
        }
        if (_local) MainThread.CompleteLocalWork(_localWork, () => Finish(bytes, code, error));
        else
        {
            MainThread.PostUnlessReplaced(_generation, () => Finish(bytes, code, error));
            _network?.End();
        }
    }

    async Task<(byte[]?, int, string?)> ReadFileAsync(string path)
    {
        if (!File.Exists(path)) return (null, 0, "File not found: " + path);
        var bytes = await File.ReadAllBytesAsync(path, _cancel.Token);
        return (bytes, 200, null);
    }

    const int InitialBufferLimit = 1 << 20;

    async Task<(byte[]?, int, string?)> ReadHttpAsync(Uri uri)
    {
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
        var length = response.Content.Headers.ContentLength;
        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token);
        // The announced length is the peer's word only: it sizes the buffer up to a limit, the bytes that arrive grow it.
        using var buffer = new MemoryStream((int)Math.Clamp(length ?? 0, 0, InitialBufferLimit));
        var chunk = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(chunk, _cancel.Token)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (length > 0) _progress = Math.Min(0.99f, (float)buffer.Length / length.Value);
        }
        return (buffer.ToArray(), (int)response.StatusCode, StatusError(response));
    }

    /// <summary>The status line of a failed response, or null for a success.</summary>
    static string? StatusError(HttpResponseMessage response) =>
        response.IsSuccessStatusCode ? null : $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    static string Describe(Exception e)
    {
        // The socket's own words ("Connection refused") are more useful than the wrapper's.
        var inner = e.InnerException;
        return inner != null && inner.Message != e.Message ? e.Message + " (" + inner.Message + ")" : e.Message;
    }

    void Finish(byte[]? bytes, int code, string? error)
    {
        if (_stream != 0) NetTraffic.Arrived(_stream, NetArrivalKind.Response, code, error, bytes, bytes != null);
        _bytes = bytes;
        ResponseCode = code;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
