using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// The CRC-32 the bundle format stores (the common reflected polynomial 0xEDB88320, the same value as
/// <see cref="Crc32.HashToUInt32"/>). Where the CPU multiplies 256-bit carry-less, longer inputs are
/// folded four registers at a time and reduced without a table: about twice the library's speed on
/// assets of a few kilobytes (bench/README.md, "Bundles").
/// </summary>
public static class BundleChecksum
{
    // Below this the four-register loop does not start; the library's own path is as quick.
    const int FoldFrom = 256;

    const uint Polynomial = 0x04C11DB7;

    // Fold constants for moving a 128-bit lane forward by 128, 256 and 1024 bits.
    static readonly Vector128<ulong> By128 = FoldKeys(128), By256 = FoldKeys(256), By1024 = FoldKeys(1024);
    // x^96 and x^64 for the last lane (one power lower, as for folding).
    static readonly Vector128<ulong> ReduceKeys = Vector128.Create(Reflected(XPowMod(95)), Reflected(XPowMod(63)));
    // floor(x^64 / P) and P itself, 33 bits each, reflected.
    static readonly Vector128<ulong> Barrett = Vector128.Create(Reflected(Quotient64(), 32), Reflected((1UL << 32) | Polynomial, 32));

    /// <summary>
    /// Runs both paths once on the calling thread, so that their code (the library's is not
    /// precompiled, nor is code for wide registers) is compiled before a frame waits on a first bundle read.
    /// </summary>
    public static void Prepare()
    {
        var zeros = new byte[FoldFrom + 100];
        Compute(zeros);
        Compute(zeros.AsSpan(0, 100));
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        if (data.Length < FoldFrom || !Pclmulqdq.V256.IsSupported) return Crc32.HashToUInt32(data);
        // The bytes past a multiple of 16 go first, through the library: its register, complemented back,
        // enters the folding as the next four bytes' complement does for a fresh start.
        int head = data.Length & 15;
        uint start = ~Crc32.HashToUInt32(data[..head]);
        ref byte p = ref Unsafe.Add(ref MemoryMarshal.GetReference(data), head);
        var a0 = Vector256.LoadUnsafe(ref p).AsUInt64() ^ Vector256.CreateScalar(start).AsUInt64();
        var a1 = Vector256.LoadUnsafe(ref p, 32).AsUInt64();
        var a2 = Vector256.LoadUnsafe(ref p, 64).AsUInt64();
        var a3 = Vector256.LoadUnsafe(ref p, 96).AsUInt64();
        nuint at = 128, end = (nuint)(data.Length - head);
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
        for (; at < end; at += 16) x = Fold(x, By128, Vector128.LoadUnsafe(ref p, at).AsUInt64());
        return ~Reduce(x);
    }

    /// <summary>The register for a lane that ends the input: the lane times x^32, modulo the polynomial.</summary>
    static uint Reduce(Vector128<ulong> x)
    {
        // The lane's higher half times x^96 and its lower half times x^32: 96 bits.
        ulong hi = x.GetElement(1);
        var b = Pclmulqdq.CarrylessMultiply(x, ReduceKeys, 0x00) ^ Vector128.Create(hi << 32, hi >> 32);
        // Its top 32 bits times x^64: 64 bits.
        ulong d = Pclmulqdq.CarrylessMultiply(b, ReduceKeys, 0x10).GetElement(1) ^ b.GetElement(1);
        // Barrett: the quotient from the top 32 bits, then the remainder.
        var q = Pclmulqdq.CarrylessMultiply(Vector128.CreateScalar(d & uint.MaxValue), Barrett, 0x00).GetElement(0) & uint.MaxValue;
        return (uint)((d ^ Pclmulqdq.CarrylessMultiply(Vector128.CreateScalar(q), Barrett, 0x10).GetElement(0)) >> 32);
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

    static ulong Quotient64()
    {
        // Long division of x^64 by P (x^32 included), bit i the coefficient of x^i.
        ulong full = (1UL << 32) | Polynomial, rem = 0, quot = 0;
        for (int i = 64; i >= 0; i--)
        {
            rem = (rem << 1) | (i == 64 ? 1UL : 0UL);
            quot <<= 1;
            if ((rem & (1UL << 32)) != 0) { rem ^= full; quot |= 1; }
        }
        return quot;
    }

    /// <summary>The coefficient of x^i moved to bit <paramref name="top"/> - i: 63 in a 64-bit half of a reflected lane, 32 for a 33-bit value.</summary>
    static ulong Reflected(ulong v, int top = 63)
    {
        ulong r = 0;
        for (int i = 0; i <= top; i++)
            if ((v & (1UL << i)) != 0) r |= 1UL << (top - i);
        return r;
    }
}
