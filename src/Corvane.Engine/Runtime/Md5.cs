/*
 * Computes MD5 digests of a span or a stream. Both entry points make a fresh State, feed it
 * through Append and close it with Finish. Append compresses whole 64-byte blocks and holds the
 * remainder back, so input may arrive split at any point. Finish sends the padding through Append
 * too, which folds in the last block before the four words are written out. A State serves one
 * digest, because Finish changes its words; separate calls share nothing but the constant tables.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Corvane.Engine.Runtime;

/// <summary>
/// MD5 in managed code, for the checksums scripts and update descriptions compare files by; like
/// <see cref="Sha256"/>, it spares a run the system crypto library's resident pages.
/// </summary>
public static class Md5
{
    static readonly uint[] K = MakeConstants();
    // Each round's four rotation amounts, repeated over its sixteen steps.
    static ReadOnlySpan<byte> Shifts => [7, 12, 17, 22, 5, 9, 14, 20, 4, 11, 16, 23, 6, 10, 15, 21];

    // K[i] = floor(2^32 * |sin(i + 1)|), as the algorithm defines it.
    static uint[] MakeConstants()
    {
        var k = new uint[64];
        // The angle is in radians: i = 0 gives floor(0.84147... * 2^32) = 3614090360, or
        // 0xd76aa478. The product stays below 2^32, so the cast to uint loses nothing.
        for (int i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return k;
    }

    /// <summary>The 16-byte digest of <paramref name="data"/>.</summary>
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var state = new State();
        state.Append(data);
        return state.Finish();
    }

    /// <summary>The digest of everything left in <paramref name="stream"/>, read in blocks.</summary>
    public static byte[] HashData(Stream stream)
    {
        var state = new State();
        // A multiple of 64, so full reads leave nothing pending; Append copes with shorter ones.
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) state.Append(buffer.AsSpan(0, n));
        return state.Finish();
    }

    sealed class State
    {
        uint _a = 0x67452301, _b = 0xefcdab89, _c = 0x98badcfe, _d = 0x10325476;
        readonly byte[] _pending = new byte[64];
        /// <summary>
        /// Between calls this is 0 to 63; a full block is compressed at once.
        /// </summary>
        int _pendingLength;
        long _length;

        public void Append(ReadOnlySpan<byte> data)
        {
            _length += data.Length;
            if (_pendingLength > 0)
            {
                int take = Math.Min(64 - _pendingLength, data.Length);
                data[..take].CopyTo(_pending.AsSpan(_pendingLength));
                _pendingLength += take;
                data = data[take..];
                // The input is used up here. Going on would reset the pending length to 0 and lose
                // the bytes just stored.
                if (_pendingLength < 64) return;
                Compress(_pending);
                _pendingLength = 0;
            }
            while (data.Length >= 64)
            {
                Compress(data[..64]);
                data = data[64..];
            }
            data.CopyTo(_pending);
            _pendingLength = data.Length;
        }

        // A 1 bit, zeros, and the length in bits (little-endian): one block, or two when the length does not fit.
        public byte[] Finish()
        {
            // Taken before the padding is appended, since Append adds those bytes to the length as
            // well.
            long bits = _length * 8;
            Span<byte> padding = stackalloc byte[72];
            padding.Clear();
            padding[0] = 0x80;
            // With 3 bytes pending this gives 52 zeros, and 3 + 1 + 52 + 8 = 64. With 56 pending
            // it gives 63 and ends at 128, which is why the buffer holds 72.
            int zeros = (55 - _pendingLength + 64) % 64;
            BinaryPrimitives.WriteInt64LittleEndian(padding.Slice(1 + zeros), bits);
            Append(padding[..(1 + zeros + 8)]);
            var digest = new byte[16];
            BinaryPrimitives.WriteUInt32LittleEndian(digest, _a);
            BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(4), _b);
            BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(8), _c);
            BinaryPrimitives.WriteUInt32LittleEndian(digest.AsSpan(12), _d);
            return digest;
        }

        void Compress(ReadOnlySpan<byte> block)
        {
            Span<uint> m = stackalloc uint[16];
            for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4));
            ReadOnlySpan<uint> k = K;
            ReadOnlySpan<byte> r = Shifts;
            uint a = _a, b = _b, c = _c, d = _d, f;
            for (int i = 0; i < 16; i++)
            {
                // The sum needs the old a, so it is formed before the words shift along; b then
                // still holds its old value, to which the rotated sum is added.
                f = a + ((b & c) | (~b & d)) + k[i] + m[i];
                a = d; d = c; c = b;
                b += BitOperations.RotateLeft(f, r[i & 3]);
            }
            for (int i = 16; i < 32; i++)
            {
                // The message words are taken in another order in each later round; here i = 16
                // reads word 1, then 6, then 11.
                f = a + ((d & b) | (~d & c)) + k[i] + m[(5 * i + 1) & 15];
                a = d; d = c; c = b;
                b += BitOperations.RotateLeft(f, r[4 + (i & 3)]);
            }
            for (int i = 32; i < 48; i++)
            {
                f = a + (b ^ c ^ d) + k[i] + m[(3 * i + 5) & 15];
                a = d; d = c; c = b;
                b += BitOperations.RotateLeft(f, r[8 + (i & 3)]);
            }
            for (int i = 48; i < 64; i++)
            {
                f = a + (c ^ (b | ~d)) + k[i] + m[(7 * i) & 15];
                a = d; d = c; c = b;
                b += BitOperations.RotateLeft(f, r[12 + (i & 3)]);
            }
            // Adding to the words from before the block chains the blocks together; the sums rely
            // on uint wrapping at 2^32.
            _a += a; _b += b; _c += c; _d += d;
        }
    }
}
