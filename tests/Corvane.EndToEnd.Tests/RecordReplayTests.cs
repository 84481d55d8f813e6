/*
 * Records runs in a window and replays them headless, then compares preferences and logs to show
 * that both ended alike. Recorded prepares a new game whose button logs random numbers and the
 * clipboard, and makes the recording in its constructor; the demo game gets the same comparison.
 * Further tests cover a replay whose script was changed, a recording ended by Ctrl+C, and
 * recordings that must be refused. Recorded and replayed runs write the same log file, so a log
 * has to be read before the next run starts.
 */
using Corvane.Engine.Runtime.Recording;

namespace Corvane.EndToEnd.Tests;

/// <summary>A window run recorded with `--record` and played headless with `--replay`, through the real app.</summary>
public sealed class RecordReplayTests
{
    // The new game's button, which also logs (in a debug build) what the scripts draw and read from outside on each click.
    const string ClickHandler = "StoredPreferences.SetInt(\"clicks\", M.clicks)";
    /// <summary>
    /// Keeps the original statement and adds a log line with values a replay could not work out by
    /// itself: two random numbers and the pasted text. The time is logged only as being above zero,
    /// so its exact value plays no part.
    /// </summary>
    const string LoggingClickHandler = ClickHandler + """

                Corvane.Util.Log(string.format("click %d: %d %d %s, pasted '%s'", M.clicks, Corvane.Util.Random(1, 1000000),
                    math.random(1000000), tostring(Corvane.Util.GetTime() > 0), Corvane.Util.GetPasteString()))
        """;

    /// <summary>
    /// The clipboard is filled before the clicks, so both of them read a known text. Two clicks
    /// give the log line "click 2" that the test looks for.
    /// </summary>
    const string Walk = """
        local S = Scripted
        S.waitUntil("the title screen", function() return S.Exists("Canvas/Button") end, 300)
        S.frames(2)
        S.Eval("Corvane.Util.CopyString('from the window')")
        S.click("Canvas/Button")
        S.click("Canvas/Button")
        S.frames(3)
        """;

    sealed class Recorded : IDisposable
    {
        public Recorded()
        {
            (Temp, Game) = NewGameTests.NewGame();
            var title = Path.Combine(Game, "lua", "title.lua");
            // Replace leaves the script as it was if the handler text is not found; the check for
            // "click 2: " in the log would then fail.
            File.WriteAllText(title, File.ReadAllText(title).Replace(ClickHandler, LoggingClickHandler));
            var script = Path.Combine(Temp.Root, "walk.lua");
            File.WriteAllText(script, Walk);
            Run = CorvaneProcess.Run("run", "--game", Game, "--data", Temp.DataDir, "--script", script, "--results", Path.Combine(Temp.Root, "walk.json"), "--record", Recording, "--debug", "--lua", "luajit");
            // Read at once and kept, because each replay writes its own log to this path.
            Log = File.ReadAllText(LogFile);
        }

        public TempGame Temp { get; }
        public string Game { get; }
        public CorvaneResult Run { get; }
        public string Log { get; }
        public string Recording => Path.Combine(Temp.Root, "walk.corvrec");
        public string LogFile => Path.Combine(Temp.Root, ".build", "Log.txt");

        /// <summary>
        /// The data argument names a folder under the temporary root, so a replay does not start
        /// from the preferences that the recorded run left.
        /// </summary>
        public CorvaneResult Replay(string data, params string[] extra) =>
            CorvaneProcess.Run(["run", "--game", Game, "--headless", "--replay", Recording, "--data", Path.Combine(Temp.Root, data), .. extra]);

        public void Dispose() => Temp.Dispose();
    }

    [WindowFact]
    public void A_recorded_window_run_replays_headless_to_the_same_end_under_both_runtimes()
    {
        using var rec = new Recorded();
        Assert.True(rec.Run.ExitCode == 0, rec.Run.Output + rec.Run.Errors);
        Assert.Contains("corvane: recording to " + rec.Recording, rec.Run.Output);
        // the game the user named, not the folder it was packed into
        Assert.Equal(Path.GetFileName(rec.Game), RecordingFile.Read(rec.Recording).Header.Game);
        Assert.Contains("click 2: ", rec.Log);
        Assert.Contains("pasted 'from the window'", rec.Log);
        var recordedPreferences = File.ReadAllText(Path.Combine(rec.Temp.DataDir, "preferences.json"));
        Assert.Contains("\"clicks\"", recordedPreferences);

        foreach (var lua in new[] { "luajit", "lua51" })
        {
            var r = rec.Replay("replay-" + lua, "--lua", lua);
            Assert.True(r.ExitCode == 0, $"{lua}: {r.Output}{r.Errors}");
            Assert.Contains("corvane: replaying " + rec.Recording, r.Output);
            Assert.Matches(@"the replay followed the recording for \d+ frames and ended as it did \(scenes title", r.Output);
            // the same end, checked here from the files themselves
            Assert.Equal(recordedPreferences, File.ReadAllText(Path.Combine(rec.Temp.Root, "replay-" + lua, "preferences.json")));
            // LogFile now holds the log of the replay just finished. Both data folders are turned
            // into $DATA before comparing, since replay-luajit and replay-lua51 would otherwise
            // differ from the recorded path wherever they are logged.
            Assert.Equal(HostLinesOut(rec.Log, rec.Temp.DataDir), HostLinesOut(File.ReadAllText(rec.LogFile), Path.Combine(rec.Temp.Root, "replay-" + lua)));
        }
    }

    [WindowFact]
    public void The_demo_walked_through_login_lobby_and_battle_in_a_window_replays_headless_without_its_server_under_both_runtimes()
    {
        using var demo = new DemoRun();
        var recording = Path.Combine(demo.Game.Root, "demo.corvrec");
        var r = demo.RunScript(DemoRun.RecordScript, "--record", recording, "--debug", "--lua", "luajit");
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // Log and preferences are read before the replays, which write to the same log file.
        var log = File.ReadAllText(demo.LogFile);
        var preferences = File.ReadAllText(Path.Combine(demo.Game.DataDir, "preferences.json"));
        foreach (var step in new[] { "demo: login Ada", "demo: chat_echo Ada: hello from the recording", "demo: model Hero", "demo: dusk true" })
            Assert.Contains(step, log);

        foreach (var lua in new[] { "luajit", "lua51" })
        {
            var data = Path.Combine(demo.Game.Root, "replay-" + lua);
            // the recorded run's server is gone: every answer comes from the recording
            var replay = CorvaneProcess.Run("run", "--game", demo.Content, "--headless", "--replay", recording, "--data", data, "--lua", lua);
            Assert.True(replay.ExitCode == 0, $"{lua}: {replay.Output}{replay.Errors}");
            Assert.Contains("ended as it did (scenes scene_battle,", replay.Output);
            Assert.Equal(preferences, File.ReadAllText(Path.Combine(data, "preferences.json")));
            Assert.Equal(HostLinesOut(log, demo.Game.DataDir), HostLinesOut(File.ReadAllText(demo.LogFile), data));
        }
    }

    // Each run names its own data folder, and the managed stack under an error entry is the host's.
    static string HostLinesOut(string log, string dataFolder) =>
        string.Join('\n', log.Replace(dataFolder, "$DATA").Split('\n').Where(l => !l.StartsWith("   at ", StringComparison.Ordinal)));

    [WindowFact]
    public void A_replay_whose_scripts_no_longer_do_what_was_recorded_stops_naming_the_frame()
    {
        using var rec = new Recorded();
        Assert.True(rec.Run.ExitCode == 0, rec.Run.Output + rec.Run.Errors);
        // Turns the zero-based index into a frame number counted from one; no match gives 0.
        // Asking for more than 1 below therefore proves that an entry was found, and that it came
        // after the first frame.
        int firstRead = RecordingFile.Read(rec.Recording).Frames.ToList().FindIndex(f => f.Entries.Any(e => e.Channel == "clipboard")) + 1;
        Assert.True(firstRead > 1);

        var title = Path.Combine(rec.Game, "lua", "title.lua");
        // The edited script logs a fixed text and no longer reads the clipboard, so the recorded
        // clipboard entry is left unclaimed in the frame where it was first received.
        File.WriteAllText(title, File.ReadAllText(title).Replace("Corvane.Util.GetPasteString()", "'nothing'"));
        var r = rec.Replay("replay");

        Assert.Equal(ExitCodes.ReplayDiverged, r.ExitCode);
        Assert.Contains($"corvane: the replay diverged at frame {firstRead}: the recorded run received a 'clipboard' entry here that the replay never asked for", r.Errors);
    }

    [WindowFact]
    public void Ctrl_C_ends_a_recorded_window_run_with_a_complete_recording()
    {
        var (temp, game) = NewGameTests.NewGame();
        using var _ = temp;
        var file = Path.Combine(temp.Root, "stopped.corvrec");
        using var p = CorvaneProcess.Start("run", "--game", game, "--data", temp.DataDir, "--record", file);
        try
        {
            string? line;
            // Waits until the program says it is recording, so the signal cannot arrive before
            // there is a recording to end. If the program exits early, ReadLine returns null and
            // the next assertion fails.
            while ((line = p.StandardOutput.ReadLine()) != null && !line.StartsWith("corvane: recording to", StringComparison.Ordinal)) { }
            Assert.NotNull(line);
            // Reading goes on in the background, so the program cannot block on a full output pipe
            // while the test waits for its exit; the text is checked at the end.
            var rest = p.StandardOutput.ReadToEndAsync();
            Assert.Equal(0, CorvaneProcess.Signal(p, CorvaneProcess.SIGINT));
            // A run started with Ctrl+C ignored (as background jobs of a script are) goes on: fail, not wait.
            Assert.True(p.WaitForExit(30_000), "the run went on after Ctrl+C");
            Assert.Equal(0, p.ExitCode);
            var frames = RecordingFile.Read(file).Frames.Count;
            // The printed count is compared with the frames read back from the file, so the
            // recording must be readable as well as complete.
            Assert.Contains($"corvane: recorded {frames} frames to {file}", rest.GetAwaiter().GetResult());
        }
        finally
        {
            // Reached with a live process only when a check above failed; the whole process tree
            // is ended so that no game window stays behind.
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public void A_recording_of_another_format_version_or_cut_short_is_refused_before_the_game_starts()
    {
        var (temp, game) = NewGameTests.NewGame();
        using var _ = temp;
        var file = Path.Combine(temp.Root, "r.corvrec");
        // Makes a valid recording with no frames, which is why the shortened copy is reported as
        // cut after frame 0. The using block closes the file before its bytes are read.
        using (var recorder = new Recorder(file, new RecordingHeader("corvane test", "mygame", 1, new Dictionary<string, byte[]>())))
            recorder.End(new Dictionary<string, string>());
        var good = File.ReadAllBytes(file);
        var older = (byte[])good.Clone();
        // The version number follows the magic bytes directly, so only that number is changed in
        // the copy.
        BitConverter.TryWriteBytes(older.AsSpan(RecordingFile.Magic.Length), RecordingFile.FormatVersion - 1);
        var cases = new (byte[] Bytes, string Expected)[]
        {
            (older, $"is a recording of format version {RecordingFile.FormatVersion - 1}; this corvane reads format version {RecordingFile.FormatVersion} only (an older corvane made it); record the run again"),
            (good[..^3], "is cut short after frame 0 (the recording run did not end cleanly)"),
        };
        foreach (var (bytes, expected) in cases)
        {
            // Each case overwrites the same file, so the path in the expected message stays the
            // same.
            File.WriteAllBytes(file, bytes);
            var r = CorvaneProcess.Run("run", "--game", game, "--headless", "--replay", file, "--data", temp.DataDir);
            Assert.Equal(2, r.ExitCode);
            // Only the last line of the error output is compared, so other lines may come before
            // it.
            Assert.Equal($"corvane: {file} {expected}", r.Errors.Trim().Split('\n')[^1]);
            // The refusal must come before the run reaches the point of printing its data folder.
            Assert.DoesNotContain("data folder", r.Output);
        }
    }
}
