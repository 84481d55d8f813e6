/*
 * Checks the MD5 and AES helpers of Util against fixed results, round trips and failures. Text is
 * turned into UTF-8 bytes before hashing or encryption, and a key's length is counted in those
 * bytes too. Encrypted text travels as Base64, so decryption can fail at three points: the Base64,
 * the block length or key, and the padding.
 */
using System.Security.Cryptography;
using System.Text;

namespace Corvane.Shell.Tests.Utilities;

public sealed class DigestAndCipherTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("corvane672", "009fcdd53f590098c78e4593f72d737a")] // leading zero digits stay
    [InlineData("héllo 世界", "43bc99102ce99a607b562e210927ab2c")]
    public void Every_digest_form_gives_the_same_lower_case_digits(string text, string digest)
    {
        Assert.Equal(digest, Util.md5(text));
        Assert.Equal(digest, Util.md5(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(digest, Util.StrEncrypMd5(text));
        var file = Path.Combine(_folder.Path, "f.txt");
        // The bytes are written without a byte order mark, which would change the file's digest.
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
        Assert.Equal(digest, Util.md5file(file));
    }

    [Fact]
    public void Digest_failures_carry_their_own_prefix()
    {
        var bytes = Assert.ThrowsAny<Exception>(() => Util.md5((byte[])null!));
        Assert.StartsWith("GetMD5Hash() fail,error:", bytes.Message);
        // A message longer than its prefix shows that the cause of the failure follows it.
        Assert.True(bytes.Message.Length > "GetMD5Hash() fail,error:".Length);
        var file = Assert.ThrowsAny<Exception>(() => Util.md5file(Path.Combine(_folder.Path, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", file.Message);
        Assert.Contains("missing.bin", file.Message);
        // A failed digest must not leave an empty file behind, as opening with a creating mode
        // would.
        Assert.False(File.Exists(Path.Combine(_folder.Path, "missing.bin")));
        Assert.ThrowsAny<ArgumentException>(() => Util.md5((string)null!)); // passed on unchanged
    }

    [Fact]
    public void A_sixteen_byte_text_encrypts_to_two_blocks_and_back()
    {
        const string key = "0123456789abcdef";
        // Sixteen bytes fill one block exactly, and PKCS#7 then adds a whole block of padding.
        // That makes 32 bytes, and Base64 turns them into 11 groups of 4 = 44 characters.
        var cipher = Util.AesEncrypt("sixteen byte txt", key);
        // The same figure as an independent AES-128-ECB with PKCS#7 implementation gives.
        Assert.Equal("/9jswiR3jpL1DHO0yZy3uTdyIuBhqSTFkc2cJ+oWPtQ=", cipher);
        Assert.Equal(44, cipher!.Length);
        Assert.Equal(32, Convert.FromBase64String(cipher).Length);
        Assert.Equal("sixteen byte txt", Util.AesDecrypt(cipher, key));
    }

    [Theory]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("ключключ")] // 8 characters, 16 bytes of UTF-8: the bytes count
    public void Keys_of_16_24_or_32_bytes_round_trip_utf8_text(string key)
    {
        const string text = "Zoë, 世界 and a longer text than one block";
        var cipher = Util.AesEncrypt(text, key)!;
        Assert.Equal(0, Convert.FromBase64String(cipher).Length % 16);
        Assert.Equal(text, Util.AesDecrypt(cipher, key));
    }

    [Theory]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdef0")]
    [InlineData("ключ-ключ-ключ!!")] // 16 characters but 28 bytes
    [InlineData("")]
    public void A_key_of_another_length_fails_both_ways(string key)
    {
        // Made with a good key, so that only the length of the other key can make decryption fail.
        var valid = Util.AesEncrypt("sixteen byte txt", "0123456789abcdef")!;
        Assert.Throws<CryptographicException>(() => Util.AesEncrypt("sixteen byte txt", key));
        Assert.Throws<CryptographicException>(() => Util.AesDecrypt(valid, key));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_text_gives_nil_whatever_the_key(string? text)
    {
        // The key \"short\" has 5 bytes and would throw with real text, so a null result shows
        // that the text is checked before the key.
        Assert.Null(Util.AesEncrypt(text, "short"));
        Assert.Null(Util.AesDecrypt(text, "short"));
    }

    [Fact]
    public void Bad_cipher_text_is_an_error()
    {
        const string key = "0123456789abcdef";
        Assert.Throws<FormatException>(() => Util.AesDecrypt("not base64!", key));
        // 15 bytes are valid Base64 but not a whole number of 16-byte blocks.
        Assert.Throws<CryptographicException>(() => Util.AesDecrypt(Convert.ToBase64String(new byte[15]), key));
        var cipher = Util.AesEncrypt("sixteen byte txt", key)!;
        // A wrong key of the right length is noticed only when the decrypted padding does not
        // check out. Another pair of keys could by chance give valid padding and no exception, so
        // keep these values together.
        Assert.Throws<CryptographicException>(() => Util.AesDecrypt(cipher, "fedcba9876543210"));
    }
}
