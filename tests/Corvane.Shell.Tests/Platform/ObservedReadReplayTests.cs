/*
 * Records a short run whose scripts read the network state, clipboard and clock, then replays it
 * on a device set up differently and expects the same text. Both runs go through Play, so they
 * step the same number of frames and read at the same point. The recording travels between them as
 * a file in a temporary folder, and Dispose stops a session that a failed assertion left open.
 */
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Recording;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Platform;

/// <summary>What scripts read from the device (network state, clipboard, wall clock) is what the recorded run read, in its replay.</summary>
public sealed class ObservedReadReplayTests : IDisposable
{
    const string Reads = "string.format('%s %s %s %d', tostring(Corvane.Util.NetAvailable), tostring(Corvane.Util.IsWifi), " +
        "Corvane.Util.GetPasteString(), Corvane.Util.GetTime())";

    readonly TempFolder _dir = new();
    string File => _dir.File("reads.corvrec");

    public void Dispose()
    {
        RecordingSession.Stop();
        Application.SetReachabilitySource(null);
        _dir.Dispose();
    }

    // Three frames; the scripts read the device in the second.
    static string Play(HostFixture f, Func<double> frameSeconds)
    {
        // The delegate is called anew for every step, since in the replay it returns the length of
        // whichever recorded frame comes next.
        f.Shell.Host.Step(frameSeconds());
        var read = (string)f.Eval(Reads)!;
        f.Shell.Host.Step(frameSeconds());
        f.Shell.Host.Step(frameSeconds());
        return read;
    }

    [Fact]
    public void A_replay_hands_scripts_the_recorded_network_state_clipboard_and_clock()
    {
        string recorded;
        using (var recorder = new Recorder(File, new RecordingHeader("corvane test", "game", 1, new Dictionary<string, byte[]>())))
        {
            // Declared inside the recorder's block, so the host is disposed before the recorder
            // is.
            using var f = new HostFixture();
            Application.SetReachabilitySource(() => NetworkReachability.ViaLocalArea);
            Application.ClipboardText = "pasted when recorded";
            RecordingSession.StartRecording(recorder);
            recorded = Play(f, () => 0.05);
            RecordingSession.FinishRecording();
            RecordingSession.Stop();
            // The session is finished and stopped before the recorder is ended, so no frame can
            // arrive after the closing data.
            recorder.End(new Dictionary<string, string>());
        }
        Assert.StartsWith("true true pasted when recorded ", recorded);

        var replayer = new Replayer(RecordingFile.Read(File));
        using (var f = new HostFixture())
        {
            // The device now disagrees with the recording on purpose: a read that reached it would
            // give "false false pasted since" and fail the comparison.
            Application.SetReachabilitySource(() => NetworkReachability.NotReachable);
            Application.ClipboardText = "pasted since";
            RecordingSession.StartReplay(replayer);
            Assert.Equal(recorded, Play(f, () => replayer.NextFrameSeconds));
            // Three frames were recorded and Play steps three, so none may be left over.
            Assert.Equal(0, replayer.FramesLeft);
            RecordingSession.FinishReplay();
        }
        Assert.Null(replayer.Divergence);
    }
}
