/*
 * Checks the engine's own Sha256 and Md5 against the platform's implementations over lengths that
 * cross block and padding boundaries, and against fixed digests of abc.
 */
using System.Security.Cryptography;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.RuntimeTests;

public class DigestTests
{
    // Lengths around the block (64) and the padding's length field (56), and several blocks.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    [InlineData(70_001)]
    public void The_digests_are_the_platform_s_for_any_length(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives a case the same bytes on every run, so a failure can be
        // repeated.
        new Random(length).NextBytes(data);
        Assert.Equal(SHA256.HashData(data), Sha256.HashData(data));
        Assert.Equal(MD5.HashData(data), Md5.HashData(data));
        // The stream overload must agree with the one taking bytes; 70,001 bytes are 1,093 full
        // blocks and 49 bytes over.
        Assert.Equal(MD5.HashData(data), Md5.HashData(new MemoryStream(data)));
    }

    [Fact]
    public void The_digests_of_abc_are_the_published_ones()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.HashData("abc"u8)));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Convert.ToHexStringLower(Md5.HashData("abc"u8)));
    }
}
