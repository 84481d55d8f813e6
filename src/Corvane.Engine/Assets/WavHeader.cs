using System.Buffers.Binary;

namespace Corvane.Engine.Assets;

/// <summary>
/// Checks a WAV file's chunks against the bytes present before it is decoded: the decoder sizes its
/// buffer from the data chunk's announced length, so a short file would make it allocate and play
/// samples that are not there.
/// </summary>
internal static class WavHeader
{
    /// <summary>Why the file cannot be decoded as WAV, or null when its chunks fit in it.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8)) return "it is not a RIFF WAVE file";
        int blockAlign = 0, formatTag = 0;
        long factFrames = -1;
        for (long at = 12; at + 8 <= file.Length;)
        {
            var id = file.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice((int)at + 4, 4));
            long body = at + 8, present = file.Length - body;
            if (size > present) return $"its '{System.Text.Encoding.ASCII.GetString(id)}' chunk announces {size} bytes but {present} are present";
            var data = file.Slice((int)body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return "its format chunk is too short";
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(data);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[12..]);
                if (blockAlign == 0) return "its format chunk gives a block size of 0";
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4) factFrames = BinaryPrimitives.ReadUInt32LittleEndian(data);
            else if (id.SequenceEqual("data"u8))
            {
                if (blockAlign == 0) return "its data chunk comes before a format chunk";
                // Compressed formats announce their frame count: at most two frames per data byte (4-bit samples).
                bool plain = formatTag is 1 or 3 or 0xFFFE;
                if (!plain && factFrames > size * 2) return $"it announces {factFrames} frames for {size} bytes of data";
                return size < blockAlign ? "its data chunk holds no whole frame" : null;
            }
            at = body + size + (size & 1);
        }
        return "it has no data chunk";
    }
}
