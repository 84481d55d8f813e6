using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Corvane.Engine.Core;

namespace Corvane.Engine.Net;

/// <summary>
/// A client WebSocket session. The handshake, reads and writes run on the thread pool; what they
/// observe is queued and raised as events only from <see cref="Update"/>, which the owner calls once
/// per frame on the main thread, so no handler ever runs on an I/O thread.
/// A session ends with exactly one <see cref="Closed"/> or one <see cref="Error"/>; a client opens once.
/// Every request and every raised event passes through <see cref="NetTraffic"/>; while it replays, the
/// session touches no socket and raises the recorded events instead.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>The one extension the client can negotiate.</summary>
    public const string PerMessageDeflate = "permessage-deflate";

    /// <summary>Close code reported when a requested close got no answer.</summary>
    public const int AbnormalClosure = 1006;

    const int ReceiveChunk = 16 * 1024;

    readonly object _gate = new();
    readonly Queue<Event> _events = new();
    readonly Channel<Outgoing> _outbox = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource _abort = new();
    readonly bool _deflate;

    ClientWebSocket? _connection; // set by the I/O thread once the upgrade is done
    int _closed;                  // the closed mark, written by any thread
    int _ended;                   // a Closed or Error event has been queued
    int _started;
    volatile bool _closeRequested;
    volatile bool _disposed;
    int _disposing;
    int _disposeWhenEnded;        // the owner has gone: the worker disposes of the client when the session ends
    bool _raising;
    NetworkWork? _connecting; // the connect, until its outcome is queued
    NetworkWork? _closing;    // a requested close, until the session's end is queued
    int _stream;              // the session's stream in the network traffic
    bool _replayed;           // the events come from a recording, not from a socket
    bool _seenOpen, _seenEnd; // what the main thread has been told: the open state follows the raised events

    public WebSocketClient(Uri uri, string? origin = null, string? subProtocol = null, IEnumerable<string>? extensions = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri || uri.Scheme is not ("ws" or "wss"))
            throw new ArgumentException("A WebSocket address starts with ws:// or wss://: " + uri, nameof(uri));
        Uri = uri;
        Origin = origin ?? "";
        SubProtocol = subProtocol ?? "";
        Extensions = (extensions ?? []).Where(e => !string.IsNullOrWhiteSpace(e)).Select(e => e.Trim()).ToArray();
        foreach (var extension in Extensions)
        {
            if (!string.Equals(extension, PerMessageDeflate, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException("Unsupported WebSocket extension: " + extension, nameof(extensions));
            _deflate = true;
        }
    }

    public WebSocketClient(string uri, string? origin = null, string? subProtocol = null, IEnumerable<string>? extensions = null)
        : this(new Uri(uri ?? throw new ArgumentNullException(nameof(uri))), origin, subProtocol, extensions) { }

    public Uri Uri { get; }

    /// <summary>Sent as the handshake's Origin header; empty sends none.</summary>
    public string Origin { get; }

    /// <summary>Asked for in Sec-WebSocket-Protocol; empty sends no such header.</summary>
    public string SubProtocol { get; }

    public IReadOnlyList<string> Extensions { get; }

    /// <summary>Interval of keep-alive pings; zero (the default) sends none. Set before <see cref="Open"/>.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.Zero;

    /// <summary>How long a requested close waits for the server's answer before the connection is dropped.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long connecting (TCP and the upgrade) may take before it ends in <see cref="Error"/>. Set before <see cref="Open"/>.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>True once the upgrade has completed (the connection exists).</summary>
    public bool HasConnection => Volatile.Read(ref _connection) != null;

    /// <summary>The closed mark: set by a close in either direction, an error or <see cref="Dispose"/>. Read with acquire semantics.</summary>
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>
    /// Its open event has been raised and neither its end nor a close request has come since: only then
    /// does <see cref="Send"/> send. It changes only on the main thread, so every frame sees one state.
    /// </summary>
    public bool IsOpen => _seenOpen && !_seenEnd && !_closeRequested && !_disposed;

    /// <summary>Events waiting for the next <see cref="Update"/>.</summary>
    public int PendingEvents
    {
        get { lock (_gate) return _events.Count; }
    }

    /// <summary>The upgrade has completed.</summary>
    public event Action<WebSocketClient>? Opened;

    /// <summary>A whole binary message arrived.</summary>
    public event Action<WebSocketClient, byte[]>? BinaryReceived;

    /// <summary>A whole text message arrived.</summary>
    public event Action<WebSocketClient, string>? TextReceived;

    /// <summary>The session closed: the close code and reason the server sent (1005 and "" when it sent none, 1006 when it never answered).</summary>
    public event Action<WebSocketClient, int, string>? Closed;

    /// <summary>Connecting failed or the connection broke; the text says why.</summary>
    public event Action<WebSocketClient, string>? Error;

    /// <summary>Connection and session work on the thread pool; it ends when the socket is released (tests).</summary>
    internal Task Worker { get; private set; } = Task.CompletedTask;

    /// <summary>Starts connecting in the background; the outcome arrives as <see cref="Opened"/> or <see cref="Error"/>.</summary>
    public void Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("This WebSocket session was opened already; create a new one.");
        _stream = NetTraffic.Begin(NetRequestKind.Connect, Uri.ToString(), NetTraffic.Observing ? Encoding.UTF8.GetBytes(Origin + "\n" + SubProtocol + "\n" + string.Join(",", Extensions)) : default);
        _replayed = NetTraffic.Replaying;
        if (_replayed) return;
        _connecting = NetworkWork.Begin("WebSocket connect to " + Uri);
        Worker = Task.Run(RunAsync);
    }

    /// <summary>Queues one binary message. Returns false, sending nothing, when the session is not open.</summary>
    public bool Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsOpen)
        {
            NetLog.Debug("send of " + data.Length + " bytes dropped: not open");
            return false;
        }
        NetTraffic.Request(_stream, NetRequestKind.Send, Uri.ToString(), data);
        if (_replayed) return true;
        // The caller may reuse its array as soon as we return.
        if (_outbox.Writer.TryWrite(new Outgoing(OutgoingKind.Data, (byte[])data.Clone()))) return true;
        NetLog.Debug("send of " + data.Length + " bytes dropped: the connection has ended");
        return false;
    }

    /// <summary>Starts a normal close when open (messages queued before it still go out); otherwise does nothing.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        NetTraffic.Request(_stream, NetRequestKind.Close, Uri.ToString());
        if (_replayed) _closeRequested = true;
        else CloseConnection();
    }

    void CloseConnection()
    {
        _closeRequested = true;
        Volatile.Write(ref _closed, 1);
        _closing = NetworkWork.Begin("WebSocket close of " + Uri);
        if (Volatile.Read(ref _ended) != 0) EndWork(ref _closing); // the session ended meanwhile
        _outbox.Writer.TryWrite(new Outgoing(OutgoingKind.Close, null));
    }

    /// <summary>Raises, in arrival order, the events queued before this call. Call once per frame on the main thread.</summary>
    public void Update()
    {
        if (_raising || _disposed) return; // a handler that calls Update leaves the rest to the next frame
        _raising = true;
        try
        {
            if (_replayed)
            {
                while (!_disposed && NetTraffic.TryTake(_stream, out var arrival)) Raise(Replayed(arrival));
                return;
            }
            for (int n = PendingEvents; n > 0; n--)
            {
                Event e;
                lock (_gate)
                {
                    if (_events.Count == 0) break;
                    e = _events.Dequeue();
                }
                Raise(e);
            }
        }
        finally { _raising = false; }
    }

    /// <summary>
    /// For an owner going away: a session with a connection is closed normally and the client disposed
    /// once the session has ended, on its own threads; a client still connecting (or never opened) is
    /// disposed at once, so no socket opens with nobody to pump or close it.
    /// </summary>
    public void CloseAndDispose()
    {
        if (IsOpen) Close();
        else if (!_replayed && HasConnection && !IsClosed) CloseConnection(); // upgraded, its open event not yet raised
        Interlocked.Exchange(ref _disposeWhenEnded, 1); // a full fence: this call or the worker sees the session's end
        if (!HasConnection || Volatile.Read(ref _ended) != 0) Dispose();
    }

    /// <summary>Drops the connection at once; queued and later events are never raised.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposing, 1) != 0) return;
        _disposed = true;
        Volatile.Write(ref _closed, 1);
        lock (_gate) _events.Clear();
        EndWork(ref _connecting);
        EndWork(ref _closing);
        _outbox.Writer.TryComplete();
        try { _abort.Cancel(); }
        catch (AggregateException) { } // a registration failing must not stop the teardown
    }

    void Raise(Event e)
    {
        NetTraffic.Arrived(_stream, ArrivalKinds[(int)e.Kind], e.Code, e.Text, e.Bytes, e.Bytes != null);
        if (e.Kind == EventKind.Opened) _seenOpen = true;
        else if (e.Kind is EventKind.Closed or EventKind.Error) _seenEnd = true;
        try
        {
            switch (e.Kind)
            {
                case EventKind.Opened: Opened?.Invoke(this); break;
                case EventKind.Binary: BinaryReceived?.Invoke(this, e.Bytes!); break;
                case EventKind.Text: TextReceived?.Invoke(this, e.Text!); break;
                case EventKind.Closed: Closed?.Invoke(this, e.Code, e.Text!); break;
                case EventKind.Error: Error?.Invoke(this, e.Text!); break;
            }
        }
        catch (Exception ex)
        {
            // One failing handler must not swallow the events behind it.
            Runtime.EngineLog.Exception(ex);
        }
    }

    async Task RunAsync()
    {
        var ws = new ClientWebSocket();
        try
        {
            if (Origin.Length > 0) ws.Options.SetRequestHeader("Origin", Origin);
            if (SubProtocol.Length > 0) ws.Options.AddSubProtocol(SubProtocol);
            if (_deflate) ws.Options.DangerousDeflateOptions = new WebSocketDeflateOptions();
            ws.Options.KeepAliveInterval = PingInterval;
            NetLog.Info("connecting to " + Uri);
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            connect.CancelAfter(ConnectTimeout);
            try { await ws.ConnectAsync(Uri, connect.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!_abort.IsCancellationRequested)
            {
                throw new TimeoutException($"no WebSocket upgrade from {Uri} within {ConnectTimeout.TotalSeconds:0.#} s");
            }
        }
        catch (Exception e)
        {
            ws.Dispose();
            End(EventKind.Error, 0, Describe(e));
            return;
        }

        Volatile.Write(ref _connection, ws);
        NetLog.Info("connected to " + Uri);
        Enqueue(new Event(EventKind.Opened, 0, null, null));
        EndWork(ref _connecting);
        var sender = Task.Run(() => SendLoopAsync(ws));
        bool clean = false;
        try
        {
            clean = await ReceiveLoopAsync(ws).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (_closeRequested && e is OperationCanceledException)
                End(EventKind.Closed, AbnormalClosure, ""); // the server never answered our close
            else
                End(EventKind.Error, 0, Describe(e));
        }
        finally
        {
            _outbox.Writer.TryComplete();
            if (!clean) ws.Abort(); // a broken connection must not keep the sender waiting
            try { await sender.ConfigureAwait(false); }
            catch (Exception e) { NetLog.Exception(e); }
            ws.Dispose();
            if (Volatile.Read(ref _disposeWhenEnded) != 0) Dispose();
        }
    }

    // Returns true when the session ended with a close handshake.
    async Task<bool> ReceiveLoopAsync(ClientWebSocket ws)
    {
        var chunk = new byte[ReceiveChunk];
        var message = new MemoryStream();
        while (true)
        {
            var result = await ws.ReceiveAsync(chunk.AsMemory(), _abort.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Volatile.Write(ref _closed, 1);
                var status = ws.CloseStatus ?? WebSocketCloseStatus.Empty;
                var reason = ws.CloseStatusDescription ?? "";
                if (ws.State == WebSocketState.CloseReceived)
                    _outbox.Writer.TryWrite(new Outgoing(OutgoingKind.CloseReply, null, status));
                _outbox.Writer.TryComplete();
                NetLog.Info($"closed by {(_closeRequested ? "request" : "the server")}: {(int)status} {reason}");
                End(EventKind.Closed, (int)status, reason);
                return true;
            }
            message.Write(chunk, 0, result.Count);
            if (!result.EndOfMessage) continue;

            var bytes = message.ToArray();
            message.SetLength(0);
            NetLog.Debug($"received {result.MessageType} message of {bytes.Length} bytes");
            Enqueue(result.MessageType == WebSocketMessageType.Binary
                ? new Event(EventKind.Binary, 0, null, bytes)
                : new Event(EventKind.Text, 0, Encoding.UTF8.GetString(bytes), null));
        }
    }

    async Task SendLoopAsync(ClientWebSocket ws)
    {
        try
        {
            await foreach (var item in _outbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                switch (item.Kind)
                {
                    case OutgoingKind.Data when ws.State == WebSocketState.Open:
                        await ws.SendAsync(item.Bytes!, WebSocketMessageType.Binary, true, _abort.Token).ConfigureAwait(false);
                        NetLog.Debug($"sent binary message of {item.Bytes!.Length} bytes");
                        break;
                    case OutgoingKind.Close when ws.State == WebSocketState.Open:
                        await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _abort.Token).ConfigureAwait(false);
                        _abort.CancelAfter(CloseTimeout);
                        break;
                    case OutgoingKind.CloseReply when ws.State == WebSocketState.CloseReceived:
                        // Answer with the server's own code; "no code" cannot carry a reason.
                        if (item.Status == WebSocketCloseStatus.Empty) await ws.CloseOutputAsync(WebSocketCloseStatus.Empty, null, _abort.Token).ConfigureAwait(false);
                        else await ws.CloseOutputAsync(item.Status, "", _abort.Token).ConfigureAwait(false);
                        break;
                }
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !_disposed)
        {
            End(EventKind.Error, 0, Describe(e));
            ws.Abort();
        }
    }

    void End(EventKind kind, int code, string text)
    {
        Volatile.Write(ref _closed, 1);
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        // A session its owner disposed of ends without complaint: nobody is left to hear it.
        if (kind == EventKind.Error && !_disposed) NetLog.Error("session error: " + text);
        Enqueue(new Event(kind, code, text, null));
        EndWork(ref _connecting);
        EndWork(ref _closing);
    }

    static void EndWork(ref NetworkWork? work) => Interlocked.Exchange(ref work, null)?.End();

    void Enqueue(Event e)
    {
        lock (_gate)
        {
            if (!_disposed) _events.Enqueue(e);
        }
    }

    static string Describe(Exception e)
    {
        // The socket's own words ("Connection refused") say more than the wrappers'.
        var root = e.GetBaseException();
        return root != e && root.Message != e.Message ? e.Message + " (" + root.Message + ")" : e.Message;
    }

    enum EventKind { Opened, Binary, Text, Closed, Error }

    static readonly NetArrivalKind[] ArrivalKinds = [NetArrivalKind.Open, NetArrivalKind.Binary, NetArrivalKind.Text, NetArrivalKind.Closed, NetArrivalKind.Error];

    static Event Replayed(NetArrival a) => new((EventKind)Array.IndexOf(ArrivalKinds, a.Kind), (int)a.Number, a.Text, a.Bytes);

    readonly record struct Event(EventKind Kind, int Code, string? Text, byte[]? Bytes);

    enum OutgoingKind { Data, Close, CloseReply }

    readonly record struct Outgoing(OutgoingKind Kind, byte[]? Bytes, WebSocketCloseStatus Status = WebSocketCloseStatus.NormalClosure);
}
