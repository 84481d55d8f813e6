namespace Corvane.Engine.Runtime.Recording;

/// <summary>Hands a recording's frames back, one per stepped frame, and notes the first divergence.</summary>
public sealed class Replayer
{
    readonly IReadOnlyList<RecordedFrame> _frames;
    // The frame whose entries are handed out; before the first frame begins that is the first frame,
    // which holds what arrived while the recorded run booted.
    int _index;
    bool _begun;
    bool[] _taken;

    public Replayer(RecordingContent content)
    {
        Content = content;
        _frames = content.Frames;
        _taken = new bool[_frames.Count > 0 ? _frames[0].Entries.Count : 0];
    }

    public RecordingContent Content { get; }
    public RecordingHeader Header => Content.Header;

    /// <summary>The frame entries are taken from: 1 is the first frame and what arrives before it.</summary>
    public int Frame => _index + 1;

    /// <summary>Recorded frames not begun yet.</summary>
    public int FramesLeft => _frames.Count - (_begun ? _index + 1 : 0);

    /// <summary>How long the next frame lasts, as recorded.</summary>
    public double NextFrameSeconds => _frames[_begun ? _index + 1 : 0].Seconds;

    /// <summary>The first divergence, once there is one.</summary>
    public ReplayDivergence? Divergence { get; private set; }

    internal void BeginFrame(double seconds)
    {
        if (FramesLeft == 0) { Diverge(Frame, "the recording holds no more frames"); return; }
        if (_begun)
        {
            CheckAllTaken();
            _index++;
            int count = _frames[_index].Entries.Count;
            if (_taken.Length < count) _taken = new bool[count];
            else Array.Clear(_taken, 0, count);
        }
        _begun = true;
        if (Math.Abs(seconds - _frames[_index].Seconds) > 1e-12)
            Diverge(Frame, $"the frame lasts {seconds} s, the recorded one {_frames[_index].Seconds} s");
    }

    internal bool TryTake(string channel, out byte[] data)
    {
        if (_index < _frames.Count)
        {
            var entries = _frames[_index].Entries;
            for (int i = 0; i < entries.Count; i++)
            {
                if (_taken[i] || entries[i].Channel != channel) continue;
                _taken[i] = true;
                data = entries[i].Data;
                return true;
            }
        }
        data = [];
        return false;
    }

    internal void Diverge(int frame, string what) => Divergence ??= new ReplayDivergence(frame, what);

    /// <summary>Checks that the last frame's entries were all asked for; called when the replay ends.</summary>
    public void Finish()
    {
        if (_begun) CheckAllTaken();
    }

    // An entry left untaken is something the recorded run received and the replay never asked for.
    void CheckAllTaken()
    {
        var entries = _frames[_index].Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (_taken[i]) continue;
            Diverge(Frame, $"the recorded run received a '{entries[i].Channel}' entry here that the replay never asked for");
            return;
        }
    }
}
