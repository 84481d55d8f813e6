using System.Text;

namespace Corvane.Engine.Net;

/// <summary>
/// The bytes of one network entry. A request: 'Q', stream, kind, target, digest, shown. An arrival: 'A',
/// stream, kind, number, text, bytes. Integers are little-endian (stream and lengths as 7-bit
/// varints, the number as 8 bytes); a missing text or body is written as length -1.
/// </summary>
internal static class NetEntry
{
    const byte RequestTag = (byte)'Q';
    const byte ArrivalTag = (byte)'A';

    public static byte[] Encode(in NetRequest r)
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, Encoding.UTF8);
        w.Write(RequestTag);
        w.Write7BitEncodedInt(r.Stream);
        w.Write((byte)r.Kind);
        WriteText(w, r.Target);
        WriteBytes(w, r.Digest);
        WriteText(w, r.Shown);
        w.Flush();
        return buffer.ToArray();
    }

    public static byte[] Encode(in NetArrival a)
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, Encoding.UTF8);
        w.Write(ArrivalTag);
        w.Write7BitEncodedInt(a.Stream);
        w.Write((byte)a.Kind);
        w.Write(a.Number);
        WriteText(w, a.Text);
        WriteBytes(w, a.Bytes);
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>Reads one entry back: a request or an arrival. A damaged entry is an error, never a guess.</summary>
    public static object Decode(byte[] entry)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(entry, writable: false), Encoding.UTF8);
            var tag = r.ReadByte();
            int stream = r.Read7BitEncodedInt();
            var kind = r.ReadByte();
            object decoded = tag switch
            {
                RequestTag when Enum.IsDefined((NetRequestKind)kind) =>
                    new NetRequest(stream, (NetRequestKind)kind, ReadText(r) ?? "", ReadBytes(r) ?? [], ReadText(r)),
                ArrivalTag when Enum.IsDefined((NetArrivalKind)kind) =>
                    new NetArrival(stream, (NetArrivalKind)kind, r.ReadInt64(), ReadText(r), ReadBytes(r)),
                _ => throw new InvalidDataException($"unknown network entry {tag}/{kind}"),
            };
            if (r.BaseStream.Position != entry.Length) throw new InvalidDataException("bytes after the network entry");
            return decoded;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("a network entry is cut short");
        }
    }

    static void WriteText(BinaryWriter w, string? text) => WriteBytes(w, text == null ? null : Encoding.UTF8.GetBytes(text));

    static string? ReadText(BinaryReader r) => ReadBytes(r) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    static void WriteBytes(BinaryWriter w, byte[]? bytes)
    {
        if (bytes == null) { w.Write7BitEncodedInt(-1); return; }
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    static byte[]? ReadBytes(BinaryReader r)
    {
        int length = r.Read7BitEncodedInt();
        if (length == -1) return null;
        if (length < 0 || length > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("a network entry is cut short");
        return r.ReadBytes(length);
    }
}
