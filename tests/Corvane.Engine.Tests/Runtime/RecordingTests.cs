/*
 * Records short headless runs to a file and replays them, checking that a replay feeds back
 * recorded input, clipboard reads and frame lengths, and that a departure from the recording is
 * reported with its frame. RecordFourFrames writes the run several tests share; a test then loads
 * it with RecordingFile.Read, hands a Replayer to RecordingSession and steps a new HeadlessHost,
 * normally by NextFrameSeconds. The session, input and application state are static, so a
 * recording is stopped before its file is replayed, and Dispose clears what a test leaves.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Net;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Recording;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.RuntimeTests;

public sealed class RecordingTests : IDisposable
{
    readonly TempFolder _dir = new();
    /// <summary>
    /// Hides System.IO.File inside this class, which is why file calls below spell out the
    /// namespace.
    /// </summary>
    string File => Path.Combine(_dir.Path, "run.corvrec");

    public void Dispose()
    {
        // A failed assertion can leave a session running, and static state outlives the test, so
        // it is stopped here whatever happened.
        RecordingSession.Stop();
        UiInput.Reset();
        Application.Reset();
        _dir.Dispose();
    }

    static readonly RecordingHeader Header = new("corvane test", "game", 1234, new Dictionary<string, byte[]> { ["prefs"] = [1, 2, 3] });

    // Frame 2 presses and types, then the clipboard is read (between frames: still frame 2); frame 3 releases, frame 4 is quiet.
    void RecordFourFrames(double[] seconds)
    {
        // The recorder outlives both the host and the session: the run finishes, the session
        // stops, and only then does End write the end state.
        using var recorder = new Recorder(File, Header);
        RecordingSession.StartRecording(recorder);
        Application.ClipboardText = "copied";
        using (var host = new HeadlessHost())
        {
            host.Step(seconds[0]);
            // Input given between two steps belongs to the step that follows, so these three land
            // in frame 2.
            UiInput.Press(new Vector2(10, 20)); UiInput.Type("hé"); UiInput.PressKey(UiKey.Return);
            host.Step(seconds[1]);
            // No later step has begun, so this read is stored as an entry of frame 2. A replay has
            // to make the same read before its third step.
            Assert.Equal("copied", Application.ClipboardText);
            UiInput.Release();
            host.Step(seconds[2]);
            host.Step(seconds[3]);
        }
        RecordingSession.Stop();
        recorder.End(new Dictionary<string, string> { ["scene"] = "menu" });
        // Otherwise the pointer position left by this run would show in frame 1 of a replay, which
        // expects <0, 0>.
        UiInput.Reset();
    }

    [Fact]
    public void A_replay_feeds_back_each_frame_input_clipboard_read_and_duration()
    {
        double[] seconds = [0.016, 0.02, 0.033, 0.5];
        RecordFourFrames(seconds);
        var content = RecordingFile.Read(File);
        Assert.Equal(Header.Seed, content.Header.Seed);
        Assert.Equal([1, 2, 3], content.Header.StartValues["prefs"]);
        Assert.Equal("menu", content.EndState["scene"]);
        // Compared without a tolerance: the lengths must come back from the file as the exact same
        // doubles.
        Assert.Equal(seconds, content.Frames.Select(f => f.Seconds));

        var replayer = new Replayer(content);
        RecordingSession.StartReplay(replayer);
        // The live clipboard now differs from the recorded one, so seeing "copied" below proves
        // that the value came from the recording.
        Application.ClipboardText = "something else";
        var seen = new List<string>();
        using (var host = new HeadlessHost())
        {
            while (replayer.FramesLeft > 0)
            {
                // The step must last as long as the recorded frame; another length is itself a
                // divergence.
                host.Step(replayer.NextFrameSeconds);
                // Mirrors the read made after the recorded run's second step. Leaving it out would
                // strand the entry and end the replay with a divergence at frame 2.
                if (replayer.Frame == 2) seen.Add("clipboard " + Application.ClipboardText);
                // Press, text and key are true for frame 2 alone, while the pointer position
                // persists. Frame 4 reports the full 0.500, so a long frame is not shortened in
                // the unscaled time.
                seen.Add($"{replayer.Frame}: {UiInput.PointerPosition} held={UiInput.PointerHeld} down={UiInput.PointerPressedThisFrame} " +
                    $"text={UiInput.InputString} return={UiInput.GetKeyDown(UiKey.Return)} dt={Engine.Core.Time.UnscaledDeltaTime:0.000}");
            }
        }
        RecordingSession.FinishReplay();
        Assert.Null(replayer.Divergence);
        Assert.Equal(1234, Engine.Core.GameRandom.Seed);
        Assert.Equal(new[]
        {
            "1: <0, 0> held=False down=False text= return=False dt=0.016",
            "clipboard copied",
            "2: <10, 20> held=True down=True text=hé return=True dt=0.020",
            "3: <10, 20> held=False down=False text= return=False dt=0.033",
            "4: <10, 20> held=False down=False text= return=False dt=0.500",
        }, seen);
    }

    [Fact]
    public void A_replay_that_asks_for_what_was_not_recorded_or_leaves_an_entry_stops_naming_the_frame()
    {
        RecordFourFrames([0.1, 0.1, 0.1, 0.1]);
        // Frame is the number of steps to run and Act what to do after the last of them. The three
        // cases are a read with no entry, a divergence reported for an earlier frame than the
        // current one, and an entry nobody took. The last shows up only in step 3 but is named by
        // frame 2, where it was recorded.
        var cases = new (int Frame, Action? Act, string Expected)[]
        {
            (1, () => _ = Application.ClipboardText, "the replay diverged at frame 1: a clipboard read, which the recording does not hold here"),
            (2, () => RecordingSession.Diverge(1, "found out late"), "the replay diverged at frame 1: found out late"),
            (3, null, "the replay diverged at frame 2: the recorded run received a 'clipboard' entry here that the replay never asked for"),
        };
        foreach (var (frame, act, expected) in cases)
        {
            var replayer = new Replayer(RecordingFile.Read(File));
            RecordingSession.StartReplay(replayer);
            // Declared inside the loop, so each iteration's handler writes to its own variable and
            // cannot satisfy another case's check.
            ReplayDivergence? raised = null;
            RecordingSession.Diverged += d => raised = d;
            using var host = new HeadlessHost();
            for (int i = 1; i <= frame; i++)
            {
                host.Step(replayer.NextFrameSeconds);
                if (i == frame) act?.Invoke();
            }
            Assert.Equal(expected, replayer.Divergence?.ToString());
            Assert.Same(replayer.Divergence, raised);
            // A divergence also ends the run: the world is asked to quit with an exit code of its
            // own.
            Assert.True(host.World.QuitRequested);
            Assert.Equal(ExitCodes.ReplayDiverged, host.World.ExitCode);
        }
    }

    [Fact]
    public void A_recording_of_more_frames_than_its_end_record_has_bytes_is_read_whole()
    {
        using (var recorder = new Recorder(File, Header))
        {
            RecordingSession.StartRecording(recorder);
            // With no end state the end record is only a few bytes long, far fewer than 300. A
            // reader that limited the frame count by the bytes left in the file would refuse this
            // valid recording.
            using (var host = new HeadlessHost()) host.StepFrames(300);
            RecordingSession.Stop();
            recorder.End(new Dictionary<string, string>());
        }
        Assert.Equal(300, RecordingFile.Read(File).Frames.Count);
    }

    [Fact]
    public void Frame_ending_comes_before_the_frame_is_checked_and_names_it()
    {
        RecordFourFrames([0.1, 0.1, 0.1, 0.1]);
        var replayer = new Replayer(RecordingFile.Read(File));
        RecordingSession.StartReplay(replayer);
        var ended = new List<int>();
        // Kept in a variable so that the finally block removes the same delegate; the event is
        // static and would otherwise keep calling into this test.
        Action onEnding = () =>
        {
            // Frame must still be the one that is ending, not the next, for the list to come out
            // as 1 to 4.
            ended.Add(RecordingSession.Frame);
            // what a frame's own code did not take may still be taken here
            if (RecordingSession.Frame == 2) Assert.True(RecordingSession.TryTake(Application.ClipboardChannel, out _));
        };
        RecordingSession.FrameEnding += onEnding;
        try
        {
            using (var host = new HeadlessHost())
                while (replayer.FramesLeft > 0) host.Step(replayer.NextFrameSeconds);
            RecordingSession.FinishReplay();
        }
        finally { RecordingSession.FrameEnding -= onEnding; }
        Assert.Equal([1, 2, 3, 4], ended);
        // Nothing but the handler took frame 2's clipboard entry, so a null divergence proves that
        // the handler ran before the check for leftover entries.
        Assert.Null(replayer.Divergence);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_replay_reports_the_sound_device_the_recorded_run_found(bool missing, int reports)
    {
        const string report = "No audio device could be opened; sounds play silently.";
        var lines = new List<string>();
        EngineLog.MessageHandler listen = (m, _, _) => lines.Add(m);
        EngineLog.MessageLogged += listen;
        try
        {
            using (var recorder = new Recorder(File, Header))
            {
                RecordingSession.StartRecording(recorder);
                Engine.Audio.AudioMixer.DeviceWhenHeadless = true;
                // A null output plays the part of a machine on which no device could be opened.
                Engine.Audio.AudioMixer.OpenDevice = () => missing ? null : new Tests.Audio.RecordingOutput();
                // The property is read for its effect, and its value is dropped; the replay below
                // reads it at the same point.
                using (var host = new HeadlessHost()) { host.Step(0.1); _ = Engine.Audio.AudioSettings.DeviceAvailable; }
                RecordingSession.Stop();
                recorder.End(new Dictionary<string, string>());
            }
            Engine.Audio.AudioMixer.ResetForTests();
            // Drops what the recording run logged, so the count below is the replay's alone: one
            // report if the recorded run had no device, none if it had one.
            lines.Clear();

            var replayer = new Replayer(RecordingFile.Read(File));
            RecordingSession.StartReplay(replayer);
            using (var host = new HeadlessHost()) { host.Step(0.1); _ = Engine.Audio.AudioSettings.DeviceAvailable; }
            RecordingSession.FinishReplay();
            Assert.Null(replayer.Divergence);
            Assert.Equal(reports, lines.Count(l => l == report));
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
            Engine.Audio.AudioMixer.ResetForTests();
        }
    }

    [Fact]
    public void A_recorded_request_the_replay_never_makes_is_named_by_what_it_was()
    {
        using (var recorder = new Recorder(File, Header))
        {
            RecordingSession.StartRecording(recorder);
            using (var host = new HeadlessHost())
            {
                host.Step(0.1);
                host.Step(0.1);
                // Started after the second step, so the request belongs to frame 2, and as the
                // run's first request it appears as stream 1.
                NetTraffic.Begin(NetRequestKind.Get, "http://127.0.0.1:1/a.bin");
                host.Step(0.1);
            }
            RecordingSession.FinishRecording();
            RecordingSession.Stop();
            recorder.End(new Dictionary<string, string>());
        }
        var replayer = new Replayer(RecordingFile.Read(File));
        RecordingSession.StartReplay(replayer);
        // The replay only steps and never begins a request, which leaves the recorded one
        // unclaimed.
        using (var host = new HeadlessHost())
            while (replayer.FramesLeft > 0) host.Step(replayer.NextFrameSeconds);
        RecordingSession.FinishReplay();
        // a frame in which the replay touched no network at all still has the network check its entries
        Assert.Equal("the replay diverged at frame 2: the scripts did not ask for GET http://127.0.0.1:1/a.bin [stream 1], which the recording holds",
            replayer.Divergence?.ToString());
    }

    [Fact]
    public void A_frame_of_another_length_than_recorded_diverges()
    {
        RecordFourFrames([0.1, 0.1, 0.1, 0.1]);
        var replayer = new Replayer(RecordingFile.Read(File));
        RecordingSession.StartReplay(replayer);
        using var host = new HeadlessHost();
        // The recorded frame lasted 0.1 s, so this single step is enough to diverge, with no input
        // or entry involved.
        host.Step(0.25);
        Assert.Equal("the replay diverged at frame 1: the frame lasts 0.25 s, the recorded one 0.1 s", replayer.Divergence?.ToString());
    }

    [Fact]
    public void Files_of_another_version_cut_short_or_damaged_are_refused_with_a_reason()
    {
        RecordFourFrames([0.1, 0.1, 0.1, 0.1]);
        // An intact recording of four frames, from which most of the bad files below are cut or
        // altered.
        var good = System.IO.File.ReadAllBytes(File);
        // The format version is a four-byte integer directly after the magic bytes.
        int versionAt = RecordingFile.Magic.Length;
        var empty = Path.Combine(_dir.Path, "empty.corvrec");
        using (var r = new Recorder(empty, Header)) r.End(new Dictionary<string, string>());
        // An empty recording is the header plus a three-byte end record, so subtracting 3 gives
        // the offset at which the first record starts.
        int headerLength = (int)new FileInfo(empty).Length - 3; // the end record: its tag, no frames, no end state
        const int V = RecordingFile.FormatVersion;
        // Works on a clone, since the other cases still need the good bytes unchanged.
        byte[] WithVersion(int v) { var b = (byte[])good.Clone(); BitConverter.TryWriteBytes(b.AsSpan(versionAt), v); return b; }
        // Expected is the part of the message that tells the cases apart. "half a header" keeps
        // the magic, the version and five more bytes; "unknown record" puts Z, byte 90, where the
        // first record's tag belongs, hence "after frame 0".
        var cases = new (string Name, byte[] Bytes, string Expected)[]
        {
            ("older", WithVersion(V - 1), $"is a recording of format version {V - 1}; this corvane reads format version {V} only (an older corvane made it)"),
            ("newer", WithVersion(V + 1), $"is a recording of format version {V + 1}; this corvane reads format version {V} only (a newer corvane made it)"),
            ("no end", good[..^12], "is cut short after frame 4 (the recording run did not end cleanly)"),
            ("half a header", good[..(versionAt + 9)], "is cut short after frame 0"),
            ("empty", [], "is not a Corvane recording"),
            ("text", "hello, I am not a recording"u8.ToArray(), "is not a Corvane recording"),
            ("trailing", [.. good, 0], "has bytes after its end record"),
            ("unknown record", [.. good[..headerLength], (byte)'Z', 0, 0], "is damaged after frame 0: an unknown record (byte 90)"),
        };
        foreach (var (name, bytes, expected) in cases)
        {
            var path = Path.Combine(_dir.Path, name + ".corvrec");
            System.IO.File.WriteAllBytes(path, bytes);
            var e = Assert.Throws<RecordingFormatException>(() => RecordingFile.Read(path));
            Assert.True(e.Message.Contains(expected), $"{name}: {e.Message}");
        }
    }
}
