/*
 * Builds PNG, GIF and JPEG files byte by byte and returns each as a new array. Png writes its
 * parts through Chunk, which adds a checksum from Crc32; SolidPng is the one-colour case. Gif
 * packs each frame with Lzw, and SolidJpeg sends its entropy-coded data through BitWriter. Byte
 * order differs by format: PNG and JPEG numbers are written high byte first, GIF numbers low byte
 * first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Corvane.Engine.Tests.Assets;

/// <summary>Small picture files written here by hand, so decoding is checked against an encoder that is not raylib's.</summary>
public static class TestPictures
{
    /// <summary>An RGBA PNG; <paramref name="pixel"/> gives the colour at (x, row) with row 0 the top row of the file.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var raw = new MemoryStream();
        for (int row = 0; row < height; row++)
        {
            // Every PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, row);
                raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a);
            }
        }
        var z = new MemoryStream();
        // The compressor must be closed before z is read, because closing writes the last block
        // and checksum. leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // 8 bits per channel and colour type 6, which is RGBA. The three bytes left at 0 stand for
        // compression, filter method and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public static byte[] SolidPng(int width, int height, (byte r, byte g, byte b, byte a) colour) => Png(width, height, (_, _) => colour);

    /// <summary>
    /// The length field counts the data alone, while the checksum covers type and data but not the
    /// length.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
        s.Write(crc);
    }

    /// <summary>
    /// The standard PNG checksum, one bit at a time with the low bit first; it starts with all bits
    /// set and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// An animated GIF of solid frames: frame i is palette colour <paramref name="frameColours"/>[i]
    /// shown for <paramref name="delaysHundredths"/>[i] hundredths of a second.
    /// </summary>
    public static byte[] Gif(int width, int height, (byte r, byte g, byte b)[] palette, int[] frameColours, int[] delaysHundredths)
    {
        if (palette.Length > 4) throw new ArgumentException("Four colours at most.");
        var s = new MemoryStream();
        s.Write("GIF89a"u8);
        WriteU16(s, width); WriteU16(s, height);
        s.WriteByte(0x80 | 0x01); // global table of 4 colours
        s.WriteByte(0); s.WriteByte(0);
        // The header promises four colours, so a shorter palette is filled up with black to keep
        // the following bytes in place.
        for (int i = 0; i < 4; i++)
        {
            var c = i < palette.Length ? palette[i] : ((byte)0, (byte)0, (byte)0);
            s.WriteByte(c.Item1); s.WriteByte(c.Item2); s.WriteByte(c.Item3);
        }
        for (int f = 0; f < frameColours.Length; f++)
        {
            // Graphic control block with 4 bytes of content: flags, the delay in two bytes and a
            // transparent index. The last 0 written after the delay closes the block.
            s.Write([0x21, 0xF9, 4, 0]);
            WriteU16(s, delaysHundredths[f]);
            s.Write([0, 0]);
            s.WriteByte(0x2C);
            WriteU16(s, 0); WriteU16(s, 0); WriteU16(s, width); WriteU16(s, height);
            s.WriteByte(0);
            s.WriteByte(2); // smallest code size
            var data = Lzw(width * height, frameColours[f]);
            // Image data goes out in blocks of at most 255 bytes, each led by its length; the zero
            // byte after the loop ends the list.
            for (int i = 0; i < data.Length; i += 255)
            {
                int n = Math.Min(255, data.Length - i);
                s.WriteByte((byte)n);
                s.Write(data, i, n);
            }
            s.WriteByte(0);
        }
        s.WriteByte(0x3B);
        return s.ToArray();
    }

    // Codes stay 3 bits wide: a clear code every two pixels keeps the table from growing.
    static byte[] Lzw(int pixels, int index)
    {
        // With code size 2, 4 is the clear code and 5 the end code. Four pixels of colour 1 become
        // 4 1 1 4 1 1 5, which is 21 bits or three bytes.
        var codes = new List<int>();
        for (int i = 0; i < pixels; i++)
        {
            if (i % 2 == 0) codes.Add(4);
            codes.Add(index);
        }
        codes.Add(5);
        var bytes = new List<byte>();
        int acc = 0, bits = 0;
        foreach (var code in codes)
        {
            // GIF packs codes from the low bit up: 4, 1, 1 gives 4 + 8 + 64 = 76 as the first
            // byte, with one bit carried over.
            acc |= code << bits; bits += 3;
            while (bits >= 8) { bytes.Add((byte)acc); acc >>= 8; bits -= 8; }
        }
        if (bits > 0) bytes.Add((byte)acc);
        return bytes.ToArray();
    }

    static void WriteU16(Stream s, int v) { s.WriteByte((byte)v); s.WriteByte((byte)(v >> 8)); }

    /// <summary>
    /// A baseline JPEG of one flat colour: every block holds only its DC term (quantiser 1), which is
    /// exact for a flat picture, so the file can be written without a transform.
    /// </summary>
    public static byte[] SolidJpeg(int width, int height, (byte r, byte g, byte b) colour)
    {
        var (r, g, b) = (colour.r, colour.g, colour.b);
        double y = 0.299 * r + 0.587 * g + 0.114 * b;
        double cb = -0.168736 * r - 0.331264 * g + 0.5 * b + 128;
        double cr = 0.5 * r - 0.418688 * g - 0.081312 * b + 128;
        // The DC term of a flat 8 by 8 block is eight times the sample value less 128, so white,
        // with a luma of 255, gives 1016.
        int[] dc = [(int)Math.Round(8 * (y - 128)), (int)Math.Round(8 * (cb - 128)), (int)Math.Round(8 * (cr - 128))];

        var s = new MemoryStream();
        s.Write([0xFF, 0xD8]);
        s.Write([0xFF, 0xDB, 0, 67, 0]);
        for (int i = 0; i < 64; i++) s.WriteByte(1);
        // Height comes before width. All three components use 1x1 sampling, so the scan holds one
        // block of each in turn.
        s.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0]);
        // DC table: categories 0..11, all four-bit codes; AC table: the end-of-block symbol alone, code "0".
        s.Write([0xFF, 0xC4, 0, 31, 0x00, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
        s.Write([0xFF, 0xC4, 0, 20, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        s.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x00, 3, 0x00, 0, 63, 0]);

        var bits = new BitWriter(s);
        // Partial blocks are rounded up: 16 by 8 pixels need 2 blocks, 17 by 8 would need 3.
        int blocks = ((width + 7) / 8) * ((height + 7) / 8);
        var previous = new int[3];
        for (int blk = 0; blk < blocks; blk++)
            for (int c = 0; c < 3; c++)
            {
                // DC terms are stored as the difference from the previous block of the same
                // component, so after the first block all differences are 0.
                int diff = dc[c] - previous[c];
                previous[c] = dc[c];
                int size = diff == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(diff));
                // The size can be written as it is because the table gives the categories 0 to 11
                // the four-bit codes 0 to 11 in order.
                bits.Write(size, 4);
                // Negative differences are shifted into the range whose top bit is 0: -5 has size
                // 3 and is written as -5 + 7 = 2, bits 010.
                if (size > 0) bits.Write(diff >= 0 ? diff : diff + (1 << size) - 1, size);
                bits.Write(0, 1);
            }
        bits.Flush();
        s.Write([0xFF, 0xD9]);
        return s.ToArray();
    }

    sealed class BitWriter(Stream s)
    {
        int _acc, _count;

        public void Write(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        public void Flush()
        {
            // The last byte is filled up with one bits, as JPEG requires.
            while (_count != 0) { _acc = (_acc << 1) | 1; if (++_count == 8) Emit(); }
        }

        void Emit()
        {
            s.WriteByte((byte)_acc);
            // A 0xFF inside the scan data would read as the start of a marker, so a zero byte
            // follows it.
            if (_acc == 0xFF) s.WriteByte(0);
            _acc = 0; _count = 0;
        }
    }
}
