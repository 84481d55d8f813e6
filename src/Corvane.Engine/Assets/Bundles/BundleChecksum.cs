using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// The CRC-32 the bundle format stores (the common reflected polynomial 0xEDB88320, the same value as
/// <see cref="Crc32.HashToUInt32"/>). Where the CPU multiplies 256-bit carry-less, longer inputs are
/// folded four registers at a time, about twice the speed of the library's single 128-bit chain here.
/// </summary>
public static class BundleChecksum
{
    // Below this the four-register loop does not start; the library's own path is as quick.
    const int FoldFrom = 256;

    const uint Polynomial = 0x04C11DB7;

    // Fold constants for moving a 128-bit lane forward by 128, 256 and 1024 bits.
    static readonly Vector128<ulong> By128 = FoldKeys(128), By256 = FoldKeys(256), By1024 = FoldKeys(1024);

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        if (data.Length < FoldFrom || !Pclmulqdq.V256.IsSupported) return Crc32.HashToUInt32(data);
        ref byte p = ref MemoryMarshal.GetReference(data);
        // The initial register value enters as the first four bytes' complement.
        var a0 = Vector256.LoadUnsafe(ref p).AsUInt64() ^ Vector256.CreateScalar(uint.MaxValue).AsUInt64();
        var a1 = Vector256.LoadUnsafe(ref p, 32).AsUInt64();
        var a2 = Vector256.LoadUnsafe(ref p, 64).AsUInt64();
        var a3 = Vector256.LoadUnsafe(ref p, 96).AsUInt64();
        nuint at = 128, end = (nuint)data.Length;
        var k = Vector256.Create(By1024, By1024);
        for (; at + 128 <= end; at += 128)
        {
            a0 = Fold(a0, k, Vector256.LoadUnsafe(ref p, at).AsUInt64());
            a1 = Fold(a1, k, Vector256.LoadUnsafe(ref p, at + 32).AsUInt64());
            a2 = Fold(a2, k, Vector256.LoadUnsafe(ref p, at + 64).AsUInt64());
            a3 = Fold(a3, k, Vector256.LoadUnsafe(ref p, at + 96).AsUInt64());
        }
        k = Vector256.Create(By256, By256);
        a3 = Fold(Fold(Fold(a0, k, a1), k, a2), k, a3);
        var x = Fold(a3.GetLower(), By128, a3.GetUpper());
        for (; at + 16 <= end; at += 16) x = Fold(x, By128, Vector128.LoadUnsafe(ref p, at).AsUInt64());

        // The folded lane and the last bytes have the whole input's CRC; undoing the library's initial
        // complement on the lane lets the library finish them.
        Span<byte> last = stackalloc byte[32];
        (x ^ Vector128.CreateScalar(uint.MaxValue).AsUInt64()).AsByte().StoreUnsafe(ref MemoryMarshal.GetReference(last));
        var tail = data[(int)at..];
        tail.CopyTo(last[16..]);
        return Crc32.HashToUInt32(last[..(16 + tail.Length)]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<ulong> Fold(Vector128<ulong> a, Vector128<ulong> k, Vector128<ulong> next) =>
        Pclmulqdq.CarrylessMultiply(a, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(a, k, 0x11) ^ next;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<ulong> Fold(Vector256<ulong> a, Vector256<ulong> k, Vector256<ulong> next) =>
        Pclmulqdq.V256.CarrylessMultiply(a, k, 0x00) ^ Pclmulqdq.V256.CarrylessMultiply(a, k, 0x11) ^ next;

    /// <summary>
    /// A lane's low half holds the higher powers: it moves by x^(bits+64), its high half by x^bits; each
    /// constant is one power lower because a reflected carry-less product comes out one bit short.
    /// </summary>
    static Vector128<ulong> FoldKeys(int bits) => Vector128.Create(Reflected(XPowMod(bits + 63)), Reflected(XPowMod(bits - 1)));

    /// <summary>x^e mod the polynomial, bit i the coefficient of x^i.</summary>
    static uint XPowMod(int e)
    {
        uint r = 1;
        for (int i = 0; i < e; i++) r = (r & 0x8000_0000) != 0 ? (r << 1) ^ Polynomial : r << 1;
        return r;
    }

    /// <summary>In a 64-bit half of a reflected lane the coefficient of x^i sits at bit 63 - i.</summary>
    static ulong Reflected(uint r)
    {
        ulong v = 0;
        for (int i = 0; i < 32; i++)
            if ((r & (1u << i)) != 0) v |= 1UL << (63 - i);
        return v;
    }
}
