namespace Corvane.Engine.Video;

/// <summary>
/// Reads the frame delays of an animated GIF. The image loader gives the frames but drops their
/// delays, so the block structure is walked here for the graphic control extensions.
/// </summary>
internal static class GifTiming
{
    /// <summary>Delays the file gives that are this short are shown this long instead, as viewers do.</summary>
    public const double ShortDelayReplacement = 0.1;

    /// <summary>One delay in seconds per image of the file, in order.</summary>
    public static double[] ReadDelays(ReadOnlySpan<byte> gif)
    {
        if (gif.Length < 13 || gif[0] != 'G' || gif[1] != 'I' || gif[2] != 'F') throw new InvalidDataException("Not a GIF file.");
        var delays = new List<double>();
        int pos = 13;
        byte flags = gif[10];
        if ((flags & 0x80) != 0) pos += 3 << ((flags & 7) + 1);
        double pending = ShortDelayReplacement;
        while (pos < gif.Length)
        {
            byte block = gif[pos++];
            if (block == 0x3B) break;
            if (block == 0x21)
            {
                if (pos >= gif.Length) break;
                byte label = gif[pos++];
                if (label == 0xF9 && pos + 4 < gif.Length && gif[pos] >= 4)
                {
                    int hundredths = gif[pos + 2] | (gif[pos + 3] << 8);
                    pending = hundredths < 2 ? ShortDelayReplacement : hundredths / 100.0;
                }
                pos = SkipSubBlocks(gif, pos);
            }
            else if (block == 0x2C)
            {
                if (pos + 9 > gif.Length) break;
                byte imageFlags = gif[pos + 8];
                pos += 9;
                if ((imageFlags & 0x80) != 0) pos += 3 << ((imageFlags & 7) + 1);
                pos++; // smallest code size
                pos = SkipSubBlocks(gif, pos);
                delays.Add(pending);
                pending = ShortDelayReplacement;
            }
            else throw new InvalidDataException($"GIF block 0x{block:X2} at byte {pos - 1} is not valid.");
        }
        return delays.ToArray();
    }

    static int SkipSubBlocks(ReadOnlySpan<byte> gif, int pos)
    {
        while (pos < gif.Length)
        {
            int size = gif[pos++];
            if (size == 0) break;
            pos += size;
        }
        return pos;
    }
}
