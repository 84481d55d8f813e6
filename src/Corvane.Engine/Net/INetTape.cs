namespace Corvane.Engine.Net;

/// <summary>
/// Where a recording keeps the network's entries, frame by frame. The recording decides how frames
/// are counted and stored; the network side only appends to the current frame and reads one back.
/// </summary>
public interface INetTape
{
    /// <summary>The frame the game is in, as the recording counts frames.</summary>
    int Frame { get; }

    /// <summary>While recording: appends one entry to the current frame.</summary>
    void Write(byte[] entry);

    /// <summary>While replaying: takes every entry of the current frame, in the order they were written.</summary>
    IReadOnlyList<byte[]> TakeFrame();

    /// <summary>While replaying: from <paramref name="frame"/> on, the run no longer matches the recording.</summary>
    void Diverged(int frame, string what);
}

/// <summary>What recording and replaying the network have in common: each sees every request.</summary>
internal abstract class NetTap
{
    public abstract void Requested(in NetRequest request);
}
