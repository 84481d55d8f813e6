using System.Buffers.Binary;
using System.Text;
using Corvane.Engine.Core;
using Corvane.Engine.Net;

namespace Corvane.Engine.Runtime.Recording;

/// <summary>
/// The run's recording or replay, if any. Whatever reaches the game from outside in a frame (input, a
/// clipboard read, a network arrival) is written to a named channel of the current frame while
/// recording, and taken back from the same channel at the same frame while replaying instead of being
/// asked of the outside. Entries of a channel come back in the order they were written. Main thread only.
/// </summary>
public static class RecordingSession
{
    static Recorder? _recorder;
    static Replayer? _replayer;

    public static bool IsRecording => _recorder != null;
    public static bool IsReplaying => _replayer != null;

    /// <summary>Raised once, at the first divergence (hosts stop the run after the frame).</summary>
    public static event Action<ReplayDivergence>? Diverged;

    /// <summary>
    /// Raised when a frame is over, before its entries are checked (replay) or written (recording), so
    /// <see cref="Frame"/> still names it: as the next frame begins, and as a replay or a recording ends.
    /// </summary>
    public static event Action? FrameEnding;

    static bool _frameBegun;

    public static void StartRecording(Recorder recorder)
    {
        Stop();
        _recorder = recorder;
        _frameBegun = false;
        InputChannel.Reset();
        NetTraffic.Record(SessionNetTape.Instance);
    }

    public static void StartReplay(Replayer replayer)
    {
        Stop();
        _replayer = replayer;
        _frameBegun = false;
        InputChannel.Reset();
        NetTraffic.Replay(SessionNetTape.Instance);
        GameRandom.Reseed(replayer.Header.Seed);
    }

    /// <summary>Ends a recording: the last frame is over; the recorder's owner then writes the end record.</summary>
    public static void FinishRecording()
    {
        if (_recorder != null && _frameBegun) EndFrame();
    }

    /// <summary>Ends recording or replay (the recorder is not ended nor closed here: its owner does that).</summary>
    public static void Stop()
    {
        if (_recorder == null && _replayer == null) return;
        NetTraffic.Stop();
        _recorder = null;
        _replayer = null;
        _frameBegun = false;
        Diverged = null;
    }

    /// <summary>Called by the frame loop as a frame begins.</summary>
    internal static void BeginFrame(double seconds)
    {
        if (_recorder == null && _replayer == null) return;
        if (_frameBegun) EndFrame();
        _frameBegun = true;
        _recorder?.BeginFrame(seconds);
        if (_replayer is not { } r) return;
        bool diverged = r.Divergence != null;
        r.BeginFrame(seconds);
        NotifyIfNew(r, diverged);
    }

    /// <summary>Appends an entry to a channel of the current frame; nothing unless recording.</summary>
    public static void Write(string channel, ReadOnlySpan<byte> data) => _recorder?.Write(channel, data);

    public static void WriteText(string channel, string text) => Write(channel, Encoding.UTF8.GetBytes(text));

    /// <summary>Takes the channel's next entry recorded in the current frame; false when it holds no more (or no replay runs).</summary>
    public static bool TryTake(string channel, out byte[] data)
    {
        if (_replayer != null) return _replayer.TryTake(channel, out data);
        data = [];
        return false;
    }

    /// <summary>
    /// Takes the channel's next entry of the current frame; without one the replay has diverged
    /// (<paramref name="asked"/> says what the scripts asked for) and the result is null.
    /// </summary>
    public static byte[]? Take(string channel, string asked)
    {
        if (TryTake(channel, out var data)) return data;
        Diverge($"{asked}, which the recording does not hold here");
        return null;
    }

    public static string? TakeText(string channel, string asked) => Take(channel, asked) is { } d ? Encoding.UTF8.GetString(d) : null;

    /// <summary>
    /// A value the game reads from outside (the clipboard, the wall clock): recorded as read while
    /// recording; while replaying the recorded value instead of <paramref name="live"/> (which stays
    /// the answer after a divergence).
    /// </summary>
    public static string Observe(string channel, string asked, string live)
    {
        if (_replayer != null) return TakeText(channel, asked) ?? live;
        if (_recorder != null) WriteText(channel, live);
        return live;
    }

    /// <inheritdoc cref="Observe(string, string, string)"/>
    public static long Observe(string channel, string asked, long live)
    {
        if (_replayer != null) return Take(channel, asked) is { Length: 8 } d ? BinaryPrimitives.ReadInt64LittleEndian(d) : live;
        if (_recorder != null)
        {
            Span<byte> d = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(d, live);
            Write(channel, d);
        }
        return live;
    }

    /// <summary>Reports that the replay no longer follows the recording; the first report is kept and stops the run.</summary>
    public static void Diverge(string what) => Diverge(Frame, what);

    /// <summary>Reports that the replay left the recording at an earlier <paramref name="frame"/> (found out only now).</summary>
    public static void Diverge(int frame, string what)
    {
        if (_replayer is not { } r) return;
        bool diverged = r.Divergence != null;
        r.Diverge(frame, what);
        NotifyIfNew(r, diverged);
    }

    /// <summary>The frame entries go to or come from (1 is the first frame and what arrives before it).</summary>
    public static int Frame => _replayer?.Frame ?? (_recorder is { } rec ? rec.Frames + 1 : 0);

    /// <summary>Checks that the replay's last frame took every entry it holds; called when the replay ends.</summary>
    public static void FinishReplay()
    {
        if (_replayer is not { } r) return;
        bool diverged = r.Divergence != null;
        if (_frameBegun) EndFrame();
        r.Finish();
        NotifyIfNew(r, diverged);
    }

    static void EndFrame()
    {
        NetTraffic.EndFrame();
        FrameEnding?.Invoke();
    }

    static void NotifyIfNew(Replayer r, bool divergedBefore)
    {
        if (!divergedBefore && r.Divergence is { } d)
        {
            if (World.IsRunning) World.Current.RequestQuit(ExitCodes.ReplayDiverged);
            Diverged?.Invoke(d);
        }
    }
}
