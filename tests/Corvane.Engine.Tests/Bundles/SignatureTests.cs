/*
 * Signs a small in-memory bundle with BundleSignature and checks that Verify accepts the signed
 * bytes and rejects altered or foreign ones. Lua() builds the unsigned body afresh on each call,
 * Keys supplies one key pair for the class, and Sign puts a trailer after the body. The Tampering
 * rows feed one theory; the other tests cover loading, bad arguments and the signed version.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Assets.Bundles;

namespace Corvane.Engine.Tests.Bundles;

public sealed class SignatureTests : BundleTestBase
{
    /// <summary>
    /// Static, so tests that sign and tests that verify share one pair. A further CreateKeyPair
    /// call gives a key whose signatures Keys.pub must reject, as the "other key" row shows.
    /// </summary>
    static readonly (string priv, string pub) Keys = BundleSignature.CreateKeyPair();

    static byte[] Lua()
    {
        var w = new BundleWriter();
        w.Add("assets/lua/main.lua.bytes", AssetKind.Text, "print(1)"u8.ToArray());
        return w.ToArray();
    }

    [Fact]
    public void A_signed_bundle_verifies_with_its_public_key_and_still_loads()
    {
        var signed = BundleSignature.Sign(Lua(), Keys.priv);
        Assert.True(BundleSignature.HasSignature(signed));
        Assert.True(BundleSignature.Verify(signed, Keys.pub));
        var path = PathOf("lua.assetpak");
        File.WriteAllBytes(path, signed);
        Assert.True(BundleSignature.Verify(path, Keys.pub));
        // The entry was added in lower case and is asked for with capitals, so this also pins that
        // the lookup ignores case.
        Assert.Equal("print(1)", AssetBundle.LoadFromFile(path)!.LoadAsset<TextAsset>("Assets/Lua/Main.lua.bytes")!.Text);
        Assert.True(BundleSignature.Verify(BundleSignature.Sign(signed, Keys.priv), Keys.pub)); // re-signing replaces
    }

    /// <summary>
    /// Rows that ignore the argument build their own bytes. Counted from the end, marker (8),
    /// length (4), signature (64) and version (8) make 84 bytes, so ^20 falls in the signature and
    /// ^84 is the first version byte.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Tampering => new()
    {
        { "unsigned", _ => Lua() },
        { "script changed", s => { var c = (byte[])s.Clone(); c[^80] ^= 1; return c; } },
        { "signature changed", s => { var c = (byte[])s.Clone(); c[^20] ^= 1; return c; } },
        { "trailer cut", s => s[..^3] },
        { "bytes appended", s => s.Concat(new byte[] { 1, 2, 3 }).ToArray() },
        { "other key", _ => BundleSignature.Sign(Lua(), BundleSignature.CreateKeyPair().privateKeyPem) },
        { "version changed", s => { var c = (byte[])s.Clone(); c[^84] ^= 1; return c; } }, // u64 version, 64-byte signature, u32, marker
        { "not a bundle", _ => "hello"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Anything_but_the_untouched_signed_bytes_fails_verification(string what, Func<byte[], byte[]> tamper)
    {
        Assert.False(BundleSignature.Verify(tamper(BundleSignature.Sign(Lua(), Keys.priv)), Keys.pub), what);
    }

    [Fact]
    public void A_missing_file_is_unverified_and_a_bad_key_is_an_argument_error()
    {
        Assert.False(BundleSignature.Verify(PathOf("none.assetpak"), Keys.pub));
        // Content that does not verify gives false, but an unreadable key throws, so a caller's
        // mistake is not taken for a bad bundle.
        Assert.Throws<ArgumentException>(() => BundleSignature.Verify(Lua(), "not a key"));
        Assert.Throws<ArgumentException>(() => BundleSignature.Sign(Lua(), Keys.pub)); // a public key cannot sign
    }

    [Fact]
    public void The_signed_version_reads_back_and_a_signature_from_before_versions_reads_as_0()
    {
        Assert.True(BundleSignature.TryVerify(BundleSignature.Sign(Lua(), Keys.priv, 42), Keys.pub, out var version));
        Assert.Equal(42, version);
        Assert.Throws<ArgumentOutOfRangeException>(() => BundleSignature.Sign(Lua(), Keys.priv, -1));

        // The trailer as it was written before: signature over the body alone, no version, marker byte 0.
        var body = Lua();
        using var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportFromPem(Keys.priv);
        // The fixed-field format writes both halves of the signature at constant width, unlike
        // DER, whose length varies.
        var sig = key.SignData(body, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var old = body.Concat(sig).Concat(BitConverter.GetBytes(sig.Length)).Concat("CVSIG\0\r\n"u8.ToArray()).ToArray();
        Assert.True(BundleSignature.HasSignature(old));
        // The variable still holds 42 from above, so the 0 asserted next must come from this call.
        Assert.True(BundleSignature.TryVerify(old, Keys.pub, out version));
        Assert.Equal(0, version);
    }
}
