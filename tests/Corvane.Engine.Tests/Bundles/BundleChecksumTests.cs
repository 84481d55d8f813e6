/*
 * Compares BundleChecksum.Compute with the CRC-32 of System.IO.Hashing over slices of one
 * pseudo-random buffer.
 */
using System.IO.Hashing;
using Corvane.Engine.Assets.Bundles;

namespace Corvane.Engine.Tests.Bundles;

public sealed class BundleChecksumTests
{
    /// <summary>
    /// 3 MiB from a fixed seed, so a mismatch repeats on the next run. The longest slice below
    /// starts at 33 and ends 31 bytes before the end.
    /// </summary>
    static readonly byte[] Random = MakeRandom(3 << 20);

    static byte[] MakeRandom(int length)
    {
        var bytes = new byte[length];
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData(4096, 0)]
    [InlineData(65536 + 13, 7)]
    [InlineData((1 << 20) + 5, 1)]
    [InlineData((3 << 20) - 64, 33)]
    public void Matches_the_library_crc_for_long_inputs(int length, int offset) =>
        Assert.Equal(Crc32.HashToUInt32(Random.AsSpan(offset, length)), BundleChecksum.Compute(Random.AsSpan(offset, length)));

    [Fact]
    public void Matches_the_library_crc_at_every_length_and_alignment_of_the_first_folding_rounds()
    {
        // Mismatches are collected over 32 offsets and 1201 lengths, so a failure shows the
        // pattern of bad pairs and not just the first.
        var wrong = new List<(int, int)>();
        for (int offset = 0; offset < 32; offset++)
            for (int length = 0; length <= 1200; length++)
                if (BundleChecksum.Compute(Random.AsSpan(offset, length)) != Crc32.HashToUInt32(Random.AsSpan(offset, length))) wrong.Add((offset, length));
        Assert.Empty(wrong);
    }
}
