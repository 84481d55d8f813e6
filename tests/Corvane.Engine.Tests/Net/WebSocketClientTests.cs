/*
 * Runs WebSocketClient against the fixture's echoing server, which also obeys small JSON commands
 * such as close, drop and text. Client builds a client whose events are written to _seen as short
 * strings, and Opened also connects it and waits for the open event. Comparing _seen as a whole
 * makes a missing, repeated or reordered event fail the test. The session works in the background
 * and only queues events; they are raised when the owner calls Update, which _pump does for the
 * client it is handed.
 */
using System.Text;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Net;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Net;

[Collection("game server")]
public sealed class WebSocketClientTests : IDisposable
{
    readonly GameServerFixture _fx;
    readonly HeadlessHost _host = new();
    readonly FramePump _pump;
    /// <summary>
    /// The handlers made in Client write here. The test framework creates a new instance of the
    /// class for each test, so these lists start empty.
    /// </summary>
    readonly List<string> _seen = new();
    readonly List<byte[]> _binary = new();
    /// <summary>
    /// One entry for each note in _seen: whether the handler ran on the main thread and inside the
    /// update phase of a frame.
    /// </summary>
    readonly List<bool> _onMainThreadInUpdate = new();

    public WebSocketClientTests(GameServerFixture fx)
    {
        _fx = fx;
        _pump = new FramePump(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a client that is not open yet but has its handlers attached, so events from a later
    /// Open cannot be missed. Without a uri it points at the fixture's server.
    /// </summary>
    WebSocketClient Client(string origin = "chat", IEnumerable<string>? extensions = null, Uri? uri = null)
    {
        var client = new WebSocketClient(uri ?? _fx.Server.WebSocketAddress, origin, "", extensions);
        void Note(string what)
        {
            _seen.Add(what);
            _onMainThreadInUpdate.Add(MainThread.IsCurrent && _pump.InUpdate);
        }
        client.Opened += _ => Note("open");
        client.BinaryReceived += (_, b) => { _binary.Add(b); Note("binary " + b.Length); };
        client.TextReceived += (_, t) => Note("text " + t);
        client.Closed += (_, code, reason) => Note($"closed {code} {reason}");
        client.Error += (_, e) => Note("error " + e);
        return client;
    }

    WebSocketClient Opened(string origin = "chat", IEnumerable<string>? extensions = null)
    {
        var client = Client(origin, extensions);
        client.Open();
        // Waits for any first event, not for "open" itself, so a failed connect shows up in the
        // next assertion with its error text.
        _pump.Until(() => _seen.Count > 0, client);
        Assert.Equal(["open"], _seen);
        Assert.True(client.IsOpen);
        return client;
    }

    /// <summary>
    /// Makes a pattern in which lost or swapped blocks show. The factor 131 is odd, so 256
    /// successive bytes are all different, and i &gt;&gt; 8 shifts each following block: byte 0 is
    /// 0, byte 1 is 131, byte 256 is 1.
    /// </summary>
    static byte[] Payload(int size) => Enumerable.Range(0, size).Select(i => (byte)(i * 131 + (i >> 8))).ToArray();

    static byte[] Json(string json) => Encoding.UTF8.GetBytes(json);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    [InlineData(1 << 20)]
    public void Binary_messages_come_back_byte_for_byte(int size)
    {
        using var client = Opened();
        // The sizes cover an empty message and, with 70,000, one beyond the 65,535 bytes that a
        // 16-bit frame length can express.
        var payload = Payload(size);
        Assert.True(client.Send(payload));
        _pump.Until(() => _binary.Count == 1, client);
        Assert.Equal(payload, _binary[0]);
    }

    [Fact]
    public void The_handshake_carries_the_origin_and_no_sub_protocol_or_extension()
    {
        // The fixture's server keeps the handshakes of earlier tests too, so only those after this
        // count belong to this client.
        int before = _fx.Server.Handshakes.Count;
        using var client = Opened("chat");
        var handshake = _fx.Server.Handshakes.Skip(before).Single();
        Assert.Equal("/", handshake.Path);
        Assert.Equal("chat", handshake.Origin);
        // Client passes an empty sub-protocol; it has to be left out of the handshake, not sent as
        // an empty header.
        Assert.Null(handshake.SubProtocol);
        Assert.Null(handshake.Extensions);
    }

    [Fact]
    public void The_deflate_extension_is_offered_and_messages_still_arrive_whole()
    {
        int before = _fx.Server.Handshakes.Count;
        using var client = Opened(extensions: [WebSocketClient.PerMessageDeflate]);
        Assert.Contains("permessage-deflate", _fx.Server.Handshakes.Skip(before).Single().Extensions);
        var payload = Payload(200_000);
        client.Send(payload);
        _pump.Until(() => _binary.Count == 1, client);
        Assert.Equal(payload, _binary[0]);
    }

    [Fact]
    public void An_unknown_extension_is_refused_at_construction()
    {
        // The constructor itself throws, before any connection is tried, so nothing needs to
        // listen at this address.
        var e = Assert.Throws<ArgumentException>(() => new WebSocketClient("ws://127.0.0.1:1/", "chat", "", ["x-webkit-thing"]));
        Assert.Contains("x-webkit-thing", e.Message);
    }

    [Fact]
    public void A_close_by_the_server_is_raised_once_with_its_code_and_reason()
    {
        using var client = Opened();
        client.Send(Json("""{"type":"close","code":4001,"reason":"server going down"}"""));
        _pump.Until(() => _seen.Count == 2, client);
        // A few more frames after the close, to catch an event that is raised twice.
        for (int i = 0; i < 5; i++) _pump.Frame(client);
        Assert.Equal(["open", "closed 4001 server going down"], _seen);
        Assert.False(client.IsOpen);
        Assert.True(client.IsClosed);
        Assert.False(client.Send([1, 2, 3]));
        // The closed event alone does not show that the background work ended, so the worker is
        // waited for as well.
        Assert.True(SpinWait.SpinUntil(() => client.Worker.IsCompleted, TimeSpan.FromSeconds(10)), "the session did not release its socket");
    }

    [Fact]
    public void A_requested_close_still_delivers_what_was_sent_before_it()
    {
        using var client = Opened();
        for (int i = 1; i <= 3; i++) Assert.True(client.Send(Payload(i * 1000)));
        // From this call on IsOpen is false and new sends are refused, but the three messages
        // already accepted are still echoed and raised before the closed event. Its note ends in a
        // space because the reason is empty.
        client.Close();
        Assert.False(client.IsOpen);
        Assert.False(client.Send([9]));
        _pump.Until(() => _seen.Count == 5, client);
        Assert.Equal(["open", "binary 1000", "binary 2000", "binary 3000", "closed 1000 "], _seen);
    }

    [Fact]
    public void A_refused_connection_is_one_error_and_nothing_else()
    {
        using var client = Client(uri: new Uri($"ws://127.0.0.1:{GameServerFixture.RefusedPort()}/"));
        client.Open();
        _pump.Until(() => _seen.Count > 0, client);
        // Gives a closed event or a second error the chance to follow; neither may.
        for (int i = 0; i < 5; i++) _pump.Frame(client);
        var only = Assert.Single(_seen);
        Assert.StartsWith("error ", only);
        Assert.Contains("refused", only, StringComparison.OrdinalIgnoreCase);
        Assert.False(client.IsOpen);
    }

    [Fact]
    public void A_connection_dropped_without_a_close_is_an_error()
    {
        using var client = Opened();
        client.Send(Json("""{"type":"drop"}"""));
        _pump.Until(() => _seen.Count == 2, client);
        // The server cut the connection without a closing handshake, so there is no code to report
        // and the client raises an error instead of closed.
        Assert.StartsWith("error ", _seen[1]);
        Assert.False(client.IsOpen);
    }

    [Fact]
    public void A_text_frame_is_raised_as_text_only()
    {
        using var client = Opened();
        client.Send(Json("""{"type":"text","text":"héllo 世界"}"""));
        _pump.Until(() => _seen.Count == 2, client);
        Assert.Equal(["open", "text héllo 世界"], _seen);
        Assert.Empty(_binary);
    }

    [Fact]
    public void Send_before_open_and_while_connecting_is_dropped()
    {
        // A listener that accepts but never answers keeps the client connecting.
        using var silent = LocalGameServer.SilentListener();
        using var client = Client(uri: new Uri($"ws://127.0.0.1:{LocalGameServer.PortOf(silent)}/"));
        _host.NetworkWorkLimit = TimeSpan.Zero; // frames as a window runs them: the connect stays in flight
        Assert.False(client.Send([1]));
        client.Open();
        // The TCP connection is accepted here, yet without an answer to the upgrade the client
        // must not count as connected.
        using var accepted = silent.AcceptTcpClient();
        Assert.False(client.HasConnection);
        Assert.False(client.Send([1]));
        client.Close(); // not open: nothing to close
        _pump.Frame(client);
        Assert.Empty(_seen);
    }

    [Fact]
    public void A_connect_that_gets_no_upgrade_ends_in_an_error_after_its_time_out_and_a_held_frame_sees_it()
    {
        using var silent = LocalGameServer.SilentListener();
        int port = LocalGameServer.PortOf(silent);
        using var client = Client(uri: new Uri($"ws://127.0.0.1:{port}/"));
        // The work limit of the host is left alone here, unlike in the test above, so a single
        // frame waits for the connect and can raise its error.
        client.ConnectTimeout = TimeSpan.FromMilliseconds(200);
        client.Open();
        _pump.Frame(client); // held until the time-out ended the connect
        Assert.Equal(["error no WebSocket upgrade from ws://127.0.0.1:" + port + "/ within 0.2 s"], _seen);
        Assert.False(client.IsOpen);
    }

    [Fact]
    public void Events_wait_in_the_queue_until_Update_raises_them_on_the_main_thread()
    {
        using var client = Client();
        client.Open();
        // Looks at the queue without calling Update, to prove that the open event has arrived
        // before checking that nobody was told.
        Assert.True(SpinWait.SpinUntil(() => client.PendingEvents > 0, TimeSpan.FromSeconds(10)));
        _host.StepFrames(3); // frames alone raise nothing: only the owner's Update does
        Assert.Empty(_seen);
        _pump.Frame(client);
        Assert.Equal(["open"], _seen);

        // The three messages come back as three different events (binary, text, closed), which
        // must be raised in the order they were caused.
        client.Send(Payload(10));
        client.Send(Json("""{"type":"text","text":"t"}"""));
        client.Send(Json("""{"type":"close","code":4000,"reason":"r"}"""));
        _pump.Until(() => _seen.Count == 4, client);
        Assert.Equal(["open", "binary 10", "text t", "closed 4000 r"], _seen);
        Assert.All(_onMainThreadInUpdate, Assert.True);
    }

    [Fact]
    public void Disposing_drops_the_session_and_raises_nothing_more()
    {
        var client = Opened();
        client.Send(Payload(100));
        client.Dispose();
        Assert.False(client.IsOpen);
        // Waiting for the worker first makes the last frame meaningful: the session is over by
        // then, and an echo it may have received must still not be raised.
        Assert.True(SpinWait.SpinUntil(() => client.Worker.IsCompleted, TimeSpan.FromSeconds(10)));
        _pump.Frame(client);
        Assert.Equal(["open"], _seen);
    }

    [Fact]
    public void Close_and_dispose_closes_an_open_session_normally_and_disposes_of_the_client_when_it_has_ended()
    {
        // Log level and log handlers are static, so the finally block has to reset them for the
        // tests that follow.
        NetLog.Level = NetLogLevel.Info;
        var log = new List<string>();
        EngineLog.MessageLogged += (m, _, _) => log.Add(m);
        try
        {
            var client = Opened();
            client.CloseAndDispose();
            Assert.True(SpinWait.SpinUntil(() => client.Worker.IsCompleted, TimeSpan.FromSeconds(10)), "the session did not end");
            _pump.Frame(client);
            // The session ends with a normal close, which the log confirms, but the owner gets no
            // closed event because it has given the client up.
            Assert.Equal(["open"], _seen);
            Assert.Contains(log, m => m.StartsWith("[net] closed by request: 1000", StringComparison.Ordinal));
            Assert.Throws<ObjectDisposedException>(client.Open);
        }
        finally { NetLog.Reset(); EngineLog.Reset(); }
    }

    [Fact]
    public void Close_and_dispose_drops_a_client_still_connecting_without_an_error()
    {
        var hung = GameServer.GameServer.StartAsync(new GameServer.GameServerOptions { StallUpgrades = true }).GetAwaiter().GetResult();
        NetLog.Level = NetLogLevel.Warning;
        var log = new List<string>();
        EngineLog.MessageLogged += (m, _, _) => log.Add(m);
        try
        {
            var client = Client(uri: hung.WebSocketAddress);
            client.Open();
            // Waits until the server holds the upgrade back, so that CloseAndDispose is sure to
            // meet a client in the middle of its connect.
            Assert.True(SpinWait.SpinUntil(() => hung.StalledUpgrades == 1, 5000), "the upgrade never reached the server");
            client.CloseAndDispose();
            // Both ends must let go: the client's worker finishes and the server no longer counts
            // a stalled upgrade.
            Assert.True(SpinWait.SpinUntil(() => client.Worker.IsCompleted && hung.StalledUpgrades == 0, 5000), "the connect outlived the client");
            _pump.Frame(client);
            Assert.Empty(_seen);
            Assert.DoesNotContain(log, m => m.Contains("error", StringComparison.OrdinalIgnoreCase));
            Assert.Throws<ObjectDisposedException>(client.Open);
        }
        finally
        {
            NetLog.Reset();
            EngineLog.Reset();
            hung.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_client_opens_once()
    {
        using var client = Opened();
        // Opening twice is a wrong state, told apart from opening after disposal, which throws
        // ObjectDisposedException.
        Assert.Throws<InvalidOperationException>(client.Open);
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/")]
    [InlineData("/relative")]
    public void Only_ws_addresses_are_accepted(string address)
    {
        // With RelativeOrAbsolute, Uri takes "/relative" without complaint, so the exception has
        // to come from the client's own check.
        Assert.Throws<ArgumentException>(() => new WebSocketClient(new Uri(address, UriKind.RelativeOrAbsolute)));
    }
}
