using System.Buffers.Binary;

namespace Corvane.Engine.Assets;

/// <summary>
/// Checks the size a picture file announces before it is decoded: the decoder allocates from the
/// header, so the size must be one a texture may have and one the bytes present can hold.
/// </summary>
internal static class PictureHeader
{
    // Pixels one byte of compressed data can give at most: deflate expands at most 1032 times (8 pixels a
    // byte at one bit each), an LZW table of 4096 codes gives at most a few million pixels, and runs of
    // empty progressive JPEG blocks are generously counted.
    const long PngPixelsPerByte = 8 * 1032, GifPixelsPerByte = 4096, JpegPixelsPerByte = 65536;

    /// <summary>Why the picture cannot be decoded, or null when its announced size is acceptable.</summary>
    public static string? Problem(ReadOnlySpan<byte> data, string type)
    {
        if (Size(data, type) is not var (width, height, perByte)) return null; // the decoder reports what it cannot read
        if (TextureLimits.Refusal(width, height) is { } refusal) return refusal;
        long room = (long)data.Length * perByte + 4096;
        return width * height > room ? $"it announces {width}x{height} pixels, more than its {data.Length} bytes can hold" : null;
    }

    /// <summary>The most bytes of pixels one picture may decode to, all frames of an animation together.</summary>
    public const long MaxDecodedBytes = 512L << 20;

    /// <summary>
    /// Why an animated GIF cannot be decoded, or null. Every frame decodes to the whole screen however few
    /// bytes it takes, so its frames are counted and the bound is on the decoded size, not on the bytes.
    /// </summary>
    /// <exception cref="InvalidDataException">The file's blocks cannot be walked.</exception>
    public static string? AnimationProblem(ReadOnlySpan<byte> gif)
    {
        if (Problem(gif, ".gif") is { } problem) return problem;
        if (Size(gif, ".gif") is not var (width, height, _)) return null;
        int frames = Video.GifTiming.ReadDelays(gif).Length;
        long bytes = width * height * 4 * frames;
        return bytes > MaxDecodedBytes ? $"its {frames} frames of {width}x{height} would take {bytes} bytes, more than the {MaxDecodedBytes} a picture may take" : null;
    }

    static (long width, long height, long perByte)? Size(ReadOnlySpan<byte> d, string type)
    {
        switch (type)
        {
            case ".png" when d.Length >= 24 && d[12..16].SequenceEqual("IHDR"u8):
                return (BinaryPrimitives.ReadUInt32BigEndian(d[16..]), BinaryPrimitives.ReadUInt32BigEndian(d[20..]), PngPixelsPerByte);
            case ".gif" when d.Length >= 10:
                return (BinaryPrimitives.ReadUInt16LittleEndian(d[6..]), BinaryPrimitives.ReadUInt16LittleEndian(d[8..]), GifPixelsPerByte);
            case ".jpg":
                for (int at = 2; at + 9 <= d.Length;)
                {
                    if (d[at] != 0xFF) return null;
                    byte marker = d[at + 1];
                    if (marker == 0xFF) { at++; continue; }
                    int length = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 2)..]);
                    // Start-of-frame markers (not the huffman, arithmetic-coding or restart ones) carry the size.
                    if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                        return (BinaryPrimitives.ReadUInt16BigEndian(d[(at + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(at + 5)..]), JpegPixelsPerByte);
                    at += 2 + length;
                }
                return null;
            default:
                return null;
        }
    }
}
