using Corvane.Engine.Runtime.Recording;

namespace Corvane.Engine.Net;

/// <summary>The run's recording as the network's tape: one channel, "net", of the recording's frames.</summary>
internal sealed class SessionNetTape : INetTape
{
    public const string Channel = "net";

    public static readonly SessionNetTape Instance = new();

    readonly List<byte[]> _frame = new();

    public int Frame => RecordingSession.Frame;

    public void Write(byte[] entry) => RecordingSession.Write(Channel, entry);

    public IReadOnlyList<byte[]> TakeFrame()
    {
        _frame.Clear();
        while (RecordingSession.TryTake(Channel, out var entry)) _frame.Add(entry);
        return _frame;
    }

    // The frame named is the current one: the network's check of a frame runs before the frame is left.
    public void Diverged(int frame, string what) => RecordingSession.Diverge(what);
}
