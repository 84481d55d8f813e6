using System.Text;

namespace Corvane.Engine.Runtime.Recording;

/// <summary>Writes a run's frames to a recording file as they end.</summary>
public sealed class Recorder : IDisposable
{
    readonly FileStream _file;
    readonly BinaryWriter _out;
    readonly Dictionary<string, int> _channels = new();
    readonly List<(int Channel, byte[] Data)> _frame = new();
    double _frameSeconds;
    int _frames;
    bool _inFrame, _ended;

    /// <summary>Creates (or replaces) <paramref name="path"/> and writes the header.</summary>
    public Recorder(string path, RecordingHeader header)
    {
        Path = System.IO.Path.GetFullPath(path);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        _out = new BinaryWriter(_file, Encoding.UTF8, leaveOpen: true);
        Header = header;
        RecordingFile.WriteHeader(_out, header);
    }

    public string Path { get; }
    public RecordingHeader Header { get; }

    /// <summary>Frames written so far.</summary>
    public int Frames => _frames;

    internal void BeginFrame(double seconds)
    {
        FlushFrame();
        _frameSeconds = seconds;
        _inFrame = true;
    }

    internal void Write(string channel, ReadOnlySpan<byte> data)
    {
        if (_ended) return;
        if (!_channels.TryGetValue(channel, out int id))
        {
            id = _channels.Count;
            _channels[channel] = id;
            _out.Write(RecordingFile.ChannelTag);
            _out.Write(channel);
        }
        _frame.Add((id, data.ToArray()));
    }

    // What arrives before the first frame (while the host boots) belongs to the first frame.
    void FlushFrame()
    {
        if (!_inFrame) return;
        _out.Write(RecordingFile.FrameTag);
        _out.Write(_frameSeconds);
        _out.Write7BitEncodedInt(_frame.Count);
        foreach (var (channel, data) in _frame)
        {
            _out.Write7BitEncodedInt(channel);
            RecordingFile.WriteBytes(_out, data);
        }
        _frame.Clear();
        _frames++;
        _inFrame = false;
    }

    /// <summary>Writes the last frame and the end record with the run's end state; the file is complete after it.</summary>
    public void End(IReadOnlyDictionary<string, string> endState)
    {
        if (_ended) return;
        FlushFrame();
        _out.Write(RecordingFile.EndTag);
        _out.Write7BitEncodedInt(_frames);
        _out.Write7BitEncodedInt(endState.Count);
        foreach (var (key, value) in endState) { _out.Write(key); _out.Write(value); }
        _out.Flush();
        _ended = true;
    }

    /// <summary>Closes the file; one never ended stays cut short and is refused by a replay.</summary>
    public void Dispose()
    {
        _out.Flush();
        _out.Dispose();
        _file.Dispose();
    }
}
