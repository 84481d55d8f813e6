/*
 * Record plays the Game script against a live server while a tape notes the network traffic by
 * frame, then shuts the server down. Each test starts a fresh Run, replays the tape into the same
 * script and compares what the script saw. NetTraffic is static, so the order matters: build the
 * Run, begin recording or replaying, start the script, step frames, and stop before judging the
 * result. The script's growing event list, noted with frame numbers, is what ties a recording to
 * its replay.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Net;
using Corvane.Shell.Tests.LuaHost;
using Corvane.Shell.Tests.Resources;

namespace Corvane.Shell.Tests.Net;

/// <summary>
/// A small game recorded against a live server (a WebSocket session with a pushed message, a download,
/// a form post, a network picture), then replayed from Lua with the server gone.
/// </summary>
public sealed class NetReplayTests : IDisposable
{
    static readonly byte[] Level = Enumerable.Range(0, 30_000).Select(i => (byte)(i * 7 + 3)).ToArray();
    static readonly byte[] Picture = ResourceFixture.Png(3, 2, 90);

    readonly TempFolder _files = new();

    public NetReplayTests()
    {
        File.WriteAllBytes(_files.File("level.bin"), Level);
        File.WriteAllBytes(_files.File("pic.png"), Picture);
    }

    public void Dispose()
    {
        // A test that fails halfway leaves recording or replay switched on; stopping here keeps it
        // out of the next test.
        NetTraffic.Stop();
        _files.Dispose();
    }

    /// <summary>
    /// Expects the globals base, file and target. The socket events form a chain: opening sends the
    /// hello, the pushed answer closes the socket, and closing adds the last of its three events.
    /// With the download, the post and the picture a full run gives six events.
    /// </summary>
    const string Game = """
        events = {}
        local function add(s) events[#events + 1] = s end
        G = {
          WebSocketMgrListener = {
            webNetOpen = function() add('open'); ws:Send('{"type":"hello","name":"rec"}') end,
            webNetBinaryData = function(b) add('push:' .. b:match('"type":"(%a+)"')); ws:Close() end,
            webNetClose = function(r) add('close:' .. tostring(r)) end,
            webNetError = function() add('error') end,
          },
          NetImageListener = {
            handleDownloadSuccess = function() add('picture') end,
            handleDownloadFailed = function() add('no picture') end,
          },
        }
        ws = WebSocketManager.instance
        ws:SendConnect()
        local item = Corvane.Util.GetDownloadItem(base .. '/' .. file, target)
        item:StartDownload(function(err) add('download:' .. tostring(err)) end)
        local form = WebForm.New(); form:AddField('name', 'moon')
        Corvane.Util.CallWebService(base .. '/form', form, function(text) add('post:' .. text:match('"name":"(%a+)"')) end)
        NetImageMgr.instance:DownloadImage(base .. '/pic.png')
        """;

    sealed class Run : IDisposable
    {
        public readonly HostFixture F = new();
        public readonly List<string> Timeline = new();
        string _last = "";

        public Run(int port)
        {
            // The address is set before the managers exist. A replay uses the recorded port as
            // well, so that its requests match those on the tape.
            AppConst.WebSocketAddress = "127.0.0.1";
            AppConst.WebSocketPort = port;
            WebSocketManager.instance = null;
            NetImageMgr.instance = null;
            var net = new SceneObject("Net");
            net.KeepAcrossSceneLoads();
            net.AddComponent<WebSocketManager>();
            net.AddComponent<NetImageMgr>();
        }

        public int Frame => F.Shell.World.Clock.FrameCount;
        public string Target => Path.Combine(F.Shell.DataDir, "dl", "level.bin");
        /// <summary>
        /// Works only after Start, because the Game script creates the events table.
        /// </summary>
        public string Events => (string)F.Eval("table.concat(events, ' ')")!;

        public void Start(string http, string file)
        {
            // The globals come first, since Game uses them while it is being loaded.
            F.Run($"base = '{http}'; file = '{file}'; target = '{Target}'");
            F.Run(Game);
        }

        // Each change of what the scripts have seen, with the frame it was seen in.
        public void Note()
        {
            var now = Events;
            // An entry holds all events so far, for example "9: open push:welcome"; a frame
            // without news adds nothing.
            if (now != _last) Timeline.Add(Frame + ": " + now);
            _last = now;
        }

        public void Dispose() => F.Dispose();
    }

    sealed record Recording(MemoryNetTape Tape, List<string> Timeline, int Frames, byte[] Level, int Port, string Http);

    // The server is gone once this returns: nothing listens on its port any more.
    Recording Record()
    {
        var server = GameServer.GameServer.StartAsync(new() { FilesRoot = _files.Path }).GetAwaiter().GetResult();
        try
        {
            using var run = new Run(server.Port);
            // The tape asks for the frame through a function, so each entry carries the frame of
            // this run; a replay supplies its own run's counter.
            var tape = new MemoryNetTape(() => run.Frame);
            NetTraffic.Record(tape);
            run.Start(server.HttpAddress, "level.bin");
            // The last entry splits at spaces into the frame label and the events, so seven parts
            // mean that all six events have happened.
            run.F.Shell.StepUntil(() => { run.Note(); return run.Timeline.LastOrDefault()?.Split(' ').Length == 7; });
            Assert.True(NetTraffic.Stop());
            // The target is read here because the run, and its data folder with it, is disposed on
            // leaving the block.
            return new(tape, run.Timeline, run.Frame, File.ReadAllBytes(run.Target), server.Port, server.HttpAddress);
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void A_recorded_game_replays_with_the_server_gone_seeing_the_same_in_the_same_frames()
    {
        var recording = Record();
        Assert.Equal(Level, recording.Level);
        // The limit of two parts matters, because "close:" followed by a space would otherwise
        // split the list again. Sorting removes the order in which the separate requests happened
        // to finish.
        var end = recording.Timeline[^1].Split(": ", 2)[1].Split(' ').Order();
        Assert.Equal(["close:", "download:nil", "open", "picture", "post:moon", "push:welcome"], end);

        using var run = new Run(recording.Port);
        var replay = recording.Tape.ForReplay(() => run.Frame);
        NetTraffic.Replay(replay);
        run.Start(recording.Http, "level.bin");
        run.Note();
        while (run.Frame < recording.Frames)
        {
            run.F.Shell.Host.Step();
            // No real network work may be running, so everything the script receives has to come
            // from the tape.
            Assert.Equal(0, NetworkWork.InFlight);
            run.Note();
        }
        Assert.True(NetTraffic.Stop());
        Assert.Empty(replay.Divergences);
        // Nothing recorded may be left over: a replay that asked for less would also be wrong.
        Assert.Empty(replay.UntakenFrames);
        Assert.Equal(recording.Timeline, run.Timeline);
        Assert.Equal(Level, File.ReadAllBytes(run.Target));
        Assert.Equal(true, run.F.Eval("NetImageMgr.instance:HasCacheImage(base .. '/pic.png')"));
    }

    [Fact]
    public void A_replay_whose_script_asks_for_another_file_stops_naming_the_frame_and_both_addresses()
    {
        var recording = Record();
        using var run = new Run(recording.Port);
        var replay = recording.Tape.ForReplay(() => run.Frame);
        NetTraffic.Replay(replay);
        run.Start(recording.Http, "other.bin");
        // Keeps the events as they stood in the first frame with a divergence; later frames do not
        // overwrite it.
        string? atDivergence = null;
        for (int i = 0; i < recording.Frames; i++)
        {
            run.F.Shell.Host.Step();
            if (replay.Divergences.Count > 0) atDivergence ??= run.Events;
        }
        // Stop answers false once a replay has diverged, and true for a recording or a replay that
        // went through.
        Assert.False(NetTraffic.Stop());
        var divergence = Assert.Single(replay.Divergences);
        Assert.Equal($"frame 1: the scripts asked for a download of {recording.Http}/other.bin [stream 4], which the recording does not hold; "
            + $"the recording holds a download of {recording.Http}/level.bin [stream 4] here", divergence);
        // Nothing more is served once the replay has left the recording.
        Assert.Equal(atDivergence, run.Events);
        Assert.DoesNotContain("download", run.Events, StringComparison.Ordinal);
    }
}
