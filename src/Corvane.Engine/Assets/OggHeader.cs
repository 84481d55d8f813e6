using System.Buffers.Binary;

namespace Corvane.Engine.Assets;

/// <summary>
/// Checks the length an Ogg Vorbis file announces before it is decoded: the decoder sizes its buffer from
/// the granule position of the last page, which a short or hostile file can set to anything.
/// </summary>
internal static class OggHeader
{
    // Sample frames one byte of Vorbis can give at most: a packet (one byte at the least) decodes at most
    // half of the largest block, 4,096 frames. Real files stay far below (speech at 8 kbit/s: 50 a byte).
    const long FramesPerByte = 4096;

    /// <summary>Why the file cannot be decoded as Ogg Vorbis, or null when its announced length fits in it.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 27 || !file[..4].SequenceEqual("OggS"u8)) return "it is not an Ogg file";
        int last = file.LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > file.Length) return "its last page is cut";
        long frames = BinaryPrimitives.ReadInt64LittleEndian(file[(last + 6)..]);
        if (frames < 0) return "its last page gives no length";
        long room = file.Length * FramesPerByte;
        return frames > room ? $"it announces {frames} sample frames, more than its {file.Length} bytes can hold" : null;
    }
}
