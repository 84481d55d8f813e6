using System.Text;

namespace Corvane.Engine.Runtime.Recording;

/// <summary>One recorded frame: how long it lasted and what arrived in it, channel by channel, in order.</summary>
public sealed record RecordedFrame(double Seconds, IReadOnlyList<(string Channel, byte[] Data)> Entries);

/// <summary>A whole recording as read from its file.</summary>
public sealed record RecordingContent(RecordingHeader Header, IReadOnlyList<RecordedFrame> Frames, IReadOnlyDictionary<string, string> EndState);

/// <summary>
/// The recording file (docs/recording.md): a magic line, the format version, the header, then one
/// record per frame and per new channel name, closed by an end record that holds the end state.
/// Integers are little-endian; counts and lengths are 7-bit encoded; text is UTF-8 with its length first.
/// </summary>
public static class RecordingFile
{
    /// <summary>The first bytes of every recording.</summary>
    public static readonly byte[] Magic = "CORVANE RECORDING\n"u8.ToArray();

    /// <summary>The format version this program writes and the only one it reads.</summary>
    public const int FormatVersion = 2;

    internal const byte FrameTag = (byte)'F', ChannelTag = (byte)'C', EndTag = (byte)'E';

    internal static void WriteHeader(BinaryWriter w, RecordingHeader header)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(header.Producer);
        w.Write(header.Game);
        w.Write(header.Seed);
        w.Write7BitEncodedInt(header.StartValues.Count);
        foreach (var (name, value) in header.StartValues)
        {
            w.Write(name);
            WriteBytes(w, value);
        }
    }

    internal static void WriteBytes(BinaryWriter w, ReadOnlySpan<byte> data)
    {
        w.Write7BitEncodedInt(data.Length);
        w.Write(data);
    }

    /// <summary>Reads a whole recording; anything but a complete file of this format version is refused.</summary>
    /// <exception cref="RecordingFormatException">Another format version, a file cut short, or bytes that are not a recording.</exception>
    public static RecordingContent Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RecordingFormatException($"cannot read the recording {path}: {e.Message}"); }
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new RecordingFormatException($"{path} is not a Corvane recording");
        using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length), Encoding.UTF8);
        var frames = new List<RecordedFrame>();
        try
        {
            int version = r.ReadInt32();
            if (version != FormatVersion)
                throw new RecordingFormatException($"{path} is a recording of format version {version}; this corvane reads format version {FormatVersion} only ({(version < FormatVersion ? "an older" : "a newer")} corvane made it); record the run again");
            var header = ReadHeader(r);
            var channels = new List<string>();
            while (true)
            {
                byte tag = r.ReadByte();
                switch (tag)
                {
                    case ChannelTag: channels.Add(r.ReadString()); break;
                    case FrameTag: frames.Add(ReadFrame(r, channels)); break;
                    case EndTag: return ReadEnd(r, header, frames, path);
                    default: throw new InvalidDataException($"an unknown record (byte {tag}) at offset {Magic.Length + r.BaseStream.Position - 1}");
                }
            }
        }
        catch (EndOfStreamException)
        {
            throw new RecordingFormatException($"{path} is cut short after frame {frames.Count} (the recording run did not end cleanly)");
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentOutOfRangeException or DecoderFallbackException)
        {
            throw new RecordingFormatException($"{path} is damaged after frame {frames.Count}: {e.Message}");
        }
    }

    static RecordingHeader ReadHeader(BinaryReader r)
    {
        var producer = r.ReadString();
        var game = r.ReadString();
        int seed = r.ReadInt32();
        int count = ReadCount(r);
        var values = new Dictionary<string, byte[]>(count);
        for (int i = 0; i < count; i++) values[r.ReadString()] = ReadBytes(r);
        return new RecordingHeader(producer, game, seed, values);
    }

    static RecordedFrame ReadFrame(BinaryReader r, List<string> channels)
    {
        double seconds = r.ReadDouble();
        if (!double.IsFinite(seconds) || seconds < 0) throw new InvalidDataException($"a frame lasting {seconds} s");
        int count = ReadCount(r);
        var entries = new (string, byte[])[count];
        for (int i = 0; i < count; i++)
        {
            int channel = ReadCount(r);
            if (channel >= channels.Count) throw new InvalidDataException($"an entry of channel {channel}, which was never named");
            entries[i] = (channels[channel], ReadBytes(r));
        }
        return new RecordedFrame(seconds, entries);
    }

    static RecordingContent ReadEnd(BinaryReader r, RecordingHeader header, List<RecordedFrame> frames, string path)
    {
        int frameCount = r.Read7BitEncodedInt(); // a count of what was read already, not of bytes to come
        if (frameCount != frames.Count) throw new InvalidDataException($"the end record counts {frameCount} frames, the file holds {frames.Count}");
        int count = ReadCount(r);
        var end = new Dictionary<string, string>(count);
        for (int i = 0; i < count; i++) end[r.ReadString()] = r.ReadString();
        if (r.BaseStream.Position != r.BaseStream.Length) throw new RecordingFormatException($"{path} has bytes after its end record");
        return new RecordingContent(header, frames, end);
    }

    // Sizes come from the file, so each is checked against what is left of it before anything is allocated.
    static int ReadCount(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position + 1) throw new EndOfStreamException();
        return n;
    }

    static byte[] ReadBytes(BinaryReader r)
    {
        int n = ReadCount(r);
        var data = r.ReadBytes(n);
        if (data.Length != n) throw new EndOfStreamException();
        return data;
    }
}
