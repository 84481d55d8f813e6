/*
 * Checks that network traffic caught in a recorded window run can be played back with no server.
 * Recorded does the shared work in its constructor: it creates a game, appends Lua network calls
 * to its Main.lua, runs it with recording on and keeps the log. One test replays that recording
 * under both Lua runtimes and compares the downloaded file; the other rewrites the script first
 * and expects the replay to stop. The recording must exist before Replay is called, and both kinds
 * of run use the same game folder.
 */
using System.Text;
using Corvane.Engine.Runtime.Recording;

namespace Corvane.EndToEnd.Tests;

/// <summary>
/// A game that connects, is pushed a message and downloads a file, recorded in a window against the
/// local game server, then replayed headless, where no server runs: the answers come from the recording.
/// </summary>
public sealed class NetworkReplayTests
{
    const string Level = "level one: three rooms";

    /// <summary>
    /// The empty first line matters: it gives the text the leading newline that WriteNetwork
    /// searches for. FILE is replaced by the name of the file to download. The globals pushed and
    /// downloaded are set by the callbacks and read by the walk script.
    /// </summary>
    const string Network = """

        local a = Corvane.AppConst
        local base = "http://" .. a.WebSocketAddress .. ":" .. a.WebSocketPort .. "/"
        local function note(s) Corvane.Util.Log("net: " .. s) end
        G.WebSocketMgrListener = {
            webNetOpen = function() note("open"); WebSocketManager.instance:Send('{"type":"hello","name":"rec"}') end,
            webNetBinaryData = function(b) note("pushed " .. b:match('"type":"(%a+)"')); pushed = true end,
            webNetClose = function() note("closed") end,
            webNetError = function() note("error") end,
        }
        WebSocketManager.instance:SendConnect()
        local target = Application.PersistentDataPath .. "/level.txt"
        Corvane.Util.GetDownloadItem(base .. "FILE", target):StartDownload(function(err)
            local f = io.open(target, "rb")
            note("downloaded " .. tostring(err) .. " " .. (f and f:read("*a") or "no file"))
            if f then f:close() end
            downloaded = true
        end)
        """;

    /// <summary>
    /// Waits for both globals, since the message and the download may finish in either order;
    /// ending the run sooner could leave one of them out of the recording.
    /// </summary>
    const string Walk = """
        local S = Scripted
        S.waitUntil("the push and the download", function() return S.Eval("return pushed == true and downloaded == true") end, 600)
        S.frames(2)
        """;

    sealed class Recorded : IDisposable
    {
        public Recorded()
        {
            (Temp, Game) = NewGameTests.NewGame();
            // The game's .server folder is what the local server hands out, so the file has to be
            // there before the run starts.
            File.WriteAllText(Path.Combine(Game, ".server", "level.txt"), Level);
            WriteNetwork("level.txt");
            var script = Path.Combine(Temp.Root, "walk.lua");
            File.WriteAllText(script, Walk);
            Run = CorvaneProcess.Run("run", "--game", Game, "--data", Temp.DataDir, "--script", script, "--results", Path.Combine(Temp.Root, "walk.json"), "--record", Recording, "--debug");
            Log = File.ReadAllText(Path.Combine(Temp.Root, ".build", "Log.txt"));
        }

        public TempGame Temp { get; }
        public string Game { get; }
        public CorvaneResult Run { get; }
        public string Log { get; }
        public string Recording => Path.Combine(Temp.Root, "net.corvrec");

        /// <summary>
        /// Puts the network code at the end of Main.lua, replacing an earlier copy. On the first
        /// call the marker is not found (cut is -1) and the code is appended; on a later call
        /// everything from the marker on is dropped first, so the script never holds two downloads.
        /// </summary>
        public void WriteNetwork(string file)
        {
            var main = Path.Combine(Game, "lua", "Main.lua");
            var text = File.ReadAllText(main);
            int cut = text.IndexOf("\nlocal a = Corvane.AppConst", StringComparison.Ordinal);
            File.WriteAllText(main, (cut < 0 ? text : text[..cut]) + Network.Replace("FILE", file));
        }

        /// <summary>
        /// Takes a folder name under the temporary root, giving the replay a data folder apart from
        /// the recorded run's, so files found there were written by the replay itself.
        /// </summary>
        public CorvaneResult Replay(string data, params string[] extra) =>
            CorvaneProcess.Run(["run", "--game", Game, "--headless", "--replay", Recording, "--data", Path.Combine(Temp.Root, data), .. extra]);

        public void Dispose() => Temp.Dispose();
    }

    [WindowFact]
    public void A_recorded_session_and_download_replay_headless_without_a_server_under_both_runtimes()
    {
        using var rec = new Recorded();
        Assert.True(rec.Run.ExitCode == 0, rec.Run.Output + rec.Run.Errors);
        Assert.Contains("net: open", rec.Log);
        Assert.Contains("net: pushed welcome", rec.Log);
        // The nil is the error argument of the download callback, so this line shows both that no
        // error came and that the file on disk held the level text.
        Assert.Contains("net: downloaded nil " + Level, rec.Log);

        foreach (var lua in new[] { "luajit", "lua51" })
        {
            var r = rec.Replay("replay-" + lua, "--lua", lua);
            Assert.True(r.ExitCode == 0, $"{lua}: {r.Output}{r.Errors}");
            Assert.DoesNotContain("(local, serving", r.Output); // no server runs: the answers come from the recording
            Assert.Matches(@"corvane: game server 127\.0\.0\.1:\d+ \(recorded; nothing is asked of it, the answers come from the recording\)", r.Output);
            Assert.Matches(@"the replay followed the recording for \d+ frames and ended as it did", r.Output);
            Assert.Equal(Level, File.ReadAllText(Path.Combine(rec.Temp.Root, "replay-" + lua, "level.txt")));
        }
    }

    [WindowFact]
    public void A_replay_whose_script_downloads_another_file_stops_naming_the_frame_and_both_addresses()
    {
        using var rec = new Recorded();
        Assert.True(rec.Run.ExitCode == 0, rec.Run.Output + rec.Run.Errors);
        var asked = Encoding.UTF8.GetBytes("/level.txt");
        // FindIndex counts from zero and the message counts frames from one. When no entry
        // matches, -1 + 1 gives 0, which the next assertion rejects.
        int frame = RecordingFile.Read(rec.Recording).Frames.ToList()
            .FindIndex(f => f.Entries.Any(e => e.Channel == "net" && e.Data.AsSpan().IndexOf(asked) >= 0)) + 1;
        Assert.True(frame >= 1);

        // The script changes only after the recording was made, so the replay asks for other.txt
        // where the recording holds level.txt.
        rec.WriteNetwork("other.txt");
        var r = rec.Replay("replay");
        Assert.Equal(ExitCodes.ReplayDiverged, r.ExitCode);
        Assert.Matches($@"corvane: the replay diverged at frame {frame}: the scripts asked for a download of http://127\.0\.0\.1:\d+/other\.txt \[stream 2\], "
            + @"which the recording does not hold; the recording holds a download of http://127\.0\.0\.1:\d+/level\.txt \[stream 2\] here", r.Errors);
    }
}
