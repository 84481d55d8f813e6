/*
 * Tests recording and replaying network traffic, largely by sending one scripted client through
 * Play twice. Record runs it against a live server while a MemoryNetTape takes the entries, and
 * Replay runs it again from that tape for the same number of frames. Both passes note each event
 * with its frame number, so equal lists mean equal events, order and timing. NetTraffic is static
 * state, so whatever a test starts must be stopped before the next one runs. Other tests check
 * entry encoding, payload digests and shown text directly on byte arrays.
 */
using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Net;

namespace Corvane.Engine.Tests.Net;

/// <summary>
/// A session and a request recorded against a live server, then replayed with the server gone:
/// the same events in the same frames, no socket and no network work; a different request stops the replay.
/// </summary>
[Collection("game server")]
public sealed class NetTrafficTests(GameServerFixture fx) : IDisposable
{
    /// <summary>
    /// The bytes 250 and 255 never occur in UTF-8, so no text reply can equal this array, and Play
    /// can tell its own echo from the server's welcome by comparing content.
    /// </summary>
    static readonly byte[] Echo = [0, 1, 2, 250, 255];

    /// <summary>
    /// Runs after each test, also when an assertion threw before the test reached its own Stop, so
    /// a recording or replay cannot leak into the next test. Stopping a second time is therefore
    /// normal here.
    /// </summary>
    public void Dispose() => NetTraffic.Stop();

    // What the game does: connect, say hello, echo bytes once welcomed, fetch a file, close after the echo.
    sealed record Script(Uri Server, string Hello, string FileUrl, bool Close = true);

    /// <summary>
    /// One pass of the script with a host of its own: the frame numbers in Seen come from that
    /// host's clock, which makes a recorded and a replayed pass comparable.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Seen = new();
        public int Frame => Host.World.Clock.FrameCount;
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Plays the script until more says no. The handlers are attached before Open so that no event
    /// is missed, and socket and request are started in the same order in both passes, before the
    /// first frame.
    /// </summary>
    static void Play(Run run, Script script, Func<Run, bool> more)
    {
        var client = new WebSocketClient(script.Server, "chat");
        void Note(string what) => run.Seen.Add(run.Frame + " " + what);
        client.Opened += c => { Note("open"); c.Send(Encoding.UTF8.GetBytes(script.Hello)); };
        // The first message that is not the echo counts as the welcome and is answered with Echo.
        // When those bytes come back, the script closes, so a full pass notes open, the welcome,
        // the echo and the close.
        client.BinaryReceived += (c, b) =>
        {
            Note("binary " + (b.SequenceEqual(Echo) ? "echo" : Encoding.UTF8.GetString(b)));
            if (b.SequenceEqual(Echo)) { if (script.Close) c.Close(); }
            else c.Send(Echo);
        };
        client.Closed += (_, code, reason) => Note($"closed {code} {reason}");
        client.Error += (_, e) => Note("error " + e);
        client.Open();
        var request = WebRequest.Get(script.FileUrl);
        request.Completed += r => Note($"got {r.ResponseCode} {r.Error} {r.Bytes?.Length}");
        while (more(run))
        {
            run.Host.Step();
            client.Update();
            // Waits up to 5 ms for something to arrive, so that a live run does not burn through
            // its frames while the server is still answering. Asking more again skips the wait
            // after the last frame.
            if (more(run)) SpinWait.SpinUntil(() => client.PendingEvents > 0 || MainThread.Pending > 0, 5);
        }
        client.Dispose();
    }

    (MemoryNetTape Tape, List<string> Seen, int Frames) Record(Script script)
    {
        using var run = new Run();
        // The tape reads the frame through the callback at the time it needs it, so entries carry
        // the frame in which they were written.
        var tape = new MemoryNetTape(() => run.Frame);
        NetTraffic.Record(tape);
        // However many frames the live server takes is what gets recorded; the budget only ends a run that never completes
        // (each frame waits up to 5 ms for the server, so 400 frames were 2 s on a busy machine).
        Play(run, script, r => r.Frame < 20_000 && !(r.Seen.Any(s => s.Contains("closed")) && r.Seen.Any(s => s.Contains("got"))));
        // Asserted because Stop can also report failure: the damaged-entry test gets false from
        // it.
        Assert.True(NetTraffic.Stop());
        return (tape, run.Seen, run.Frame);
    }

    (List<string> Seen, List<string> Divergences, int MostInFlight) Replay(MemoryNetTape recorded, Script script, int frames)
    {
        using var run = new Run();
        var tape = recorded.ForReplay(() => run.Frame);
        NetTraffic.Replay(tape);
        int mostInFlight = 0;
        // The condition doubles as a probe: Play asks it up to twice a frame, and each call
        // samples the network work in flight and keeps the highest value. The pass ends by frame
        // count alone, since a replay that stopped early may never see its closing events.
        Play(run, script, r => { mostInFlight = Math.Max(mostInFlight, NetworkWork.InFlight); return r.Frame < frames; });
        NetTraffic.Stop();
        return (run.Seen, tape.Divergences, mostInFlight);
    }

    Script Live(GameServer.GameServer server) => new(server.WebSocketAddress, """{"type":"hello","name":"rec"}""", server.HttpAddress + "/data.bin");

    [Fact]
    public void A_recorded_session_and_request_replay_with_the_server_gone_in_the_same_frames_without_network_work()
    {
        // Starts a server of its own, because it is shut down before the replay and the fixture's
        // server is shared with the other tests.
        var server = GameServer.GameServer.StartAsync(new() { FilesRoot = fx.FilesRoot }).GetAwaiter().GetResult();
        var script = Live(server);
        var (tape, recorded, frames) = Record(script);
        // From here on nothing answers at the recorded addresses, so the events of the second pass
        // can only come from the tape.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();

        Assert.Contains(recorded, s => s.EndsWith(" binary echo", StringComparison.Ordinal));
        // The two spaces are right: Error is null and formats as nothing between the status 200
        // and the length 100000.
        Assert.Contains(recorded, s => s.EndsWith(" got 200  100000", StringComparison.Ordinal));
        var (replayed, divergences, inFlight) = Replay(tape, script, frames);
        Assert.Empty(divergences);
        Assert.Equal(recorded, replayed);
        Assert.Equal(0, inFlight);
    }

    /// <summary>
    /// Pairs the name of a change with text the divergence must contain. The expected texts stop
    /// before the port of the live server, which differs from run to run; 31 is the UTF-8 length of
    /// the hello with the name "other".
    /// </summary>
    public static TheoryData<string, string> Departures => new()
    {
        { "hello", "(31 bytes: {\"type\":\"hello\",\"name\":\"other\"}) [stream 1], which the recording does not hold; "
            + "the recording holds a WebSocket send to ws://127.0.0.1:" },
        { "file", "GET http://127.0.0.1:" },
        { "server", "a WebSocket connect to ws://127.0.0.1:1/" },
        { "no close", "did not ask for a WebSocket close" },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_replay_that_asks_for_something_else_stops_naming_the_frame_and_what_was_asked(string change, string named)
    {
        var script = Live(fx.Server);
        var (tape, recorded, frames) = Record(script);
        // Each arm changes one thing and keeps the rest as recorded, so the divergence can only be
        // about that; "no close" is handled by the last arm.
        var other = change switch
        {
            "hello" => script with { Hello = """{"type":"hello","name":"other"}""" },
            "file" => script with { FileUrl = script.FileUrl + "?other" },
            "server" => script with { Server = new Uri("ws://127.0.0.1:1/") },
            _ => script with { Close = false },
        };
        var (_, divergences, inFlight) = Replay(tape, other, frames);
        // Exactly one divergence, although the script plays on to the last frame: the replay stops
        // at the first departure and does not report what follows from it.
        var divergence = Assert.Single(divergences);
        Assert.Matches(@"^frame \d+: ", divergence);
        Assert.Contains(named, divergence, StringComparison.Ordinal);
        Assert.Equal(0, inFlight);
        if (change == "no close")
        {
            // Named in the frame the recorded run closed in.
            var closedIn = recorded.First(s => s.Contains("binary echo")).Split(' ')[0];
            // A note such as "12 binary echo" yields "12". The script calls Close inside the echo
            // handler, so this is also the frame in which the recorded run asked for the close.
            Assert.StartsWith("frame " + closedIn + ":", divergence, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_open_state_changes_only_when_the_open_event_is_raised()
    {
        using var host = new HeadlessHost();
        using var client = new WebSocketClient(fx.Server.WebSocketAddress, "chat");
        client.Open();
        // Waits for the queued event without calling Update, which leaves the client connected in
        // the background while its owner has not heard of it.
        Assert.True(SpinWait.SpinUntil(() => client.PendingEvents > 0, TimeSpan.FromSeconds(10)));
        Assert.True(client.HasConnection);
        Assert.False(client.IsOpen); // the game has not been told yet
        Assert.False(client.Send([1]));
        client.Update();
        Assert.True(client.IsOpen);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'A', 1, 6 }, "cut short")]
    [InlineData(new byte[] { (byte)'Z', 1, 1 }, "unknown network entry")]
    [InlineData(new byte[] { (byte)'Q', 1, 99, 0, 0 }, "unknown network entry")]
    [InlineData(new byte[] { (byte)'Q', 1, 4, 1, (byte)'u', 0, 0, 7 }, "bytes after")]
    [InlineData(new byte[] { (byte)'Q', 1, 4, 9, (byte)'u' }, "cut short")]
    public void A_damaged_entry_is_refused_never_guessed(byte[] entry, string why)
    {
        // Each entry must be refused with its own reason: data that ends too early, a kind that is
        // not known, or bytes left over after a complete entry.
        var e = Assert.Throws<InvalidDataException>(() => NetEntry.Decode(entry));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_entry_in_a_replayed_frame_stops_the_replay_and_nothing_is_served()
    {
        int frame = 7;
        var recorded = new MemoryNetTape(() => frame);
        // Written as raw bytes, past NetEntry.Encode, to get an entry on the tape that Decode
        // refuses. The damage surfaces when TryTake asks for the traffic of frame 7.
        recorded.Write([(byte)'A', 1, 6]);
        var tape = recorded.ForReplay(() => frame);
        NetTraffic.Replay(tape);
        Assert.False(NetTraffic.TryTake(1, out _));
        Assert.Equal(["frame 7: the recording's network entries are damaged: a network entry is cut short"], tape.Divergences);
        Assert.False(NetTraffic.Stop());
    }

    [Theory]
    [InlineData("""{"type":"hello","name":"Ada"}""", """{ "name": "Ada", "type": "hello" }""", true)]   // key order and spaces: tables iterate either way
    [InlineData("""{"a":[1,{"y":2,"x":"\u00e9"}]}""", """{"a":[1,{"x":"é","y":2}]}""", true)]
    [InlineData("""{"type":"hello","name":"Ada"}""", """{"type":"hello","name":"Bob"}""", false)]
    [InlineData("""[1,2]""", """[2,1]""", false)]                                         // arrays keep their order
    [InlineData("""{"a":1}""", """{"a":1.0}""", false)]
    [InlineData("not json", "not  json", false)]
    public void Payloads_carrying_the_same_json_value_compare_equal_and_others_by_their_bytes(string a, string b, bool same)
    {
        // Key order, spacing and escapes do not change a digest, but 1 and 1.0 do. Text that is
        // not JSON is compared by its bytes, so one extra space makes "not  json" different.
        var (x, y) = (NetPayload.Digest(Encoding.UTF8.GetBytes(a)), NetPayload.Digest(Encoding.UTF8.GetBytes(b)));
        Assert.Equal(32, x.Length);
        Assert.Equal(same, x.AsSpan().SequenceEqual(y));
    }

    [Theory]
    [InlineData(new byte[] { (byte)'h', (byte)'i' }, "2 bytes: hi")]
    [InlineData(new byte[] { 0, 1, 250 }, "3 bytes")]          // not text
    [InlineData(new byte[] { (byte)'a', 10, (byte)'b' }, "3 bytes")] // a line break would split the message
    [InlineData(new byte[] { 0xC3, 0xA9 }, "2 bytes: é")]
    public void A_send_is_shown_by_its_length_and_the_start_of_its_text(byte[] payload, string shown) =>
        Assert.Equal(shown, NetPayload.Show(payload));

    [Fact]
    public void A_long_send_is_shown_cut()
    {
        // Only the text is cut, to 60 characters and an ellipsis; the length still tells the full
        // 100 bytes.
        var shown = NetPayload.Show(Encoding.UTF8.GetBytes(new string('x', 100)));
        Assert.Equal("100 bytes: " + new string('x', 60) + "…", shown);
    }

    [Fact]
    public void Entries_read_back_as_written()
    {
        var request = new NetRequest(3, NetRequestKind.Send, "ws://h/", [1, 2, 3], "2 bytes: hi");
        // The null text has to come back as null and not as an empty string.
        var arrival = new NetArrival(3, NetArrivalKind.Response, 404, null, [9, 8]);
        var back = (NetRequest)NetEntry.Decode(NetEntry.Encode(request));
        Assert.Equal((request.Stream, request.Kind, request.Target, request.Shown), (back.Stream, back.Kind, back.Target, back.Shown));
        // Arrays inside a tuple would compare by reference, so the digest, and the bytes below,
        // are asserted on their own, element by element.
        Assert.Equal(request.Digest, back.Digest);
        var again = (NetArrival)NetEntry.Decode(NetEntry.Encode(arrival));
        Assert.Equal((arrival.Stream, arrival.Kind, arrival.Number, arrival.Text), (again.Stream, again.Kind, again.Number, again.Text));
        Assert.Equal(arrival.Bytes, again.Bytes);
    }
}
