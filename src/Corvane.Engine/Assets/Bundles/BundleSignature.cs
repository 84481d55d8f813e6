using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// Signatures of bundle files, so a game can make sure downloaded scripts are the ones its team
/// built. The signature is ECDSA P-256 over SHA-256 of the bundle's body (header, table and data)
/// followed by the bundle's version, so that an older signed bundle cannot pass for a newer one. It is
/// appended as a trailer: the u64 version, signature bytes, their u32 length, and the 8-byte marker
/// "CVSIG\x01\r\n" (an older trailer without a version, marked "CVSIG\0\r\n", reads as version 0).
/// Readers that do not check signatures ignore the trailer. Keys are PEM text: a PKCS#8 private key
/// to sign, the SubjectPublicKeyInfo public key to verify.
/// </summary>
public static class BundleSignature
{
    const int TrailerFixed = 4 + 8;
    const int MaxSignatureBytes = 256;
    const int VersionBytes = 8;

    /// <summary>Makes a new key pair as PEM text.</summary>
    public static (string privateKeyPem, string publicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>The public key of a private key, as PEM text.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ImportKey(privateKeyPem, "private");
        return key.ExportSubjectPublicKeyInfoPem();
    }

    /// <summary>Returns the bundle with a signature trailer for <paramref name="version"/> (an earlier signature is replaced).</summary>
    /// <exception cref="BundleFormatException">The bytes are not a readable bundle.</exception>
    /// <exception cref="ArgumentException">The key is not an ECDSA P-256 private key in PEM form.</exception>
    public static byte[] Sign(byte[] bundle, string privateKeyPem, long version = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(version);
        int bodyLength = checked((int)BundleReader.Parse(bundle).BodyLength);
        var message = new byte[bodyLength + VersionBytes];
        bundle.AsSpan(0, bodyLength).CopyTo(message);
        BinaryPrimitives.WriteInt64LittleEndian(message.AsSpan(bodyLength), version);
        using var key = ImportKey(privateKeyPem, "private");
        var signature = key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var signed = new byte[message.Length + signature.Length + TrailerFixed];
        message.CopyTo(signed, 0);
        signature.CopyTo(signed.AsSpan(message.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(signed.AsSpan(message.Length + signature.Length), (uint)signature.Length);
        BundleFormat.SignatureMagic.CopyTo(signed.AsSpan(signed.Length - 8));
        return signed;
    }

    /// <summary>
    /// True when the bundle carries a signature that <paramref name="publicKeyPem"/> confirms over its
    /// whole body and nothing else follows. An unsigned, altered, truncated or foreign file is false.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not an ECDSA P-256 public key in PEM form.</exception>
    public static bool Verify(byte[] bundle, string publicKeyPem) => TryVerify(bundle, publicKeyPem, out _);

    /// <summary>As <see cref="Verify(byte[], string)"/>, giving the signed version (0 for a trailer without one).</summary>
    public static bool TryVerify(byte[] bundle, string publicKeyPem, out long version)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        version = 0;
        using var key = ImportKey(publicKeyPem, "public");
        long bodyLength;
        try { bodyLength = BundleReader.Parse(bundle).BodyLength; }
        catch (BundleFormatException) { return false; }
        if (bundle.Length < 8) return false;
        var marker = bundle.AsSpan(bundle.Length - 8);
        bool versioned = marker.SequenceEqual(BundleFormat.SignatureMagic);
        if (!versioned && !marker.SequenceEqual(BundleFormat.UnversionedSignatureMagic)) return false;
        long messageLength = bodyLength + (versioned ? VersionBytes : 0);
        long rest = bundle.Length - messageLength;
        if (rest < TrailerFixed + 1 || rest > TrailerFixed + MaxSignatureBytes) return false;
        uint sigLength = BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(bundle.Length - TrailerFixed));
        if (sigLength != rest - TrailerFixed) return false;
        var message = bundle.AsSpan(0, (int)messageLength);
        var signature = bundle.AsSpan((int)messageLength, (int)sigLength);
        if (!key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return false;
        version = versioned ? BinaryPrimitives.ReadInt64LittleEndian(bundle.AsSpan((int)bodyLength)) : 0;
        return version >= 0;
    }

    /// <summary>Verifies a bundle file; a file that cannot be read is false.</summary>
    public static bool Verify(string bundlePath, string publicKeyPem) => TryVerify(bundlePath, publicKeyPem, out _);

    /// <summary>As <see cref="Verify(string, string)"/>, giving the signed version.</summary>
    public static bool TryVerify(string bundlePath, string publicKeyPem, out long version)
    {
        version = 0;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(bundlePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return TryVerify(bytes, publicKeyPem, out version);
    }

    /// <summary>True when the file ends in a signature trailer (whether or not it is valid).</summary>
    public static bool HasSignature(byte[] bundle) =>
        bundle.Length > BundleFormat.HeaderSize + TrailerFixed
        && (bundle.AsSpan(bundle.Length - 8).SequenceEqual(BundleFormat.SignatureMagic) || bundle.AsSpan(bundle.Length - 8).SequenceEqual(BundleFormat.UnversionedSignatureMagic));

    static ECDsa ImportKey(string pem, string kind)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException($"The {kind} key is not an ECDSA key in PEM form: {e.Message}", nameof(pem));
        }
        bool isPrivate;
        try { key.ExportParameters(true); isPrivate = true; }
        catch (CryptographicException) { isPrivate = false; }
        if (key.KeySize != 256 || (kind == "private" && !isPrivate))
        {
            key.Dispose();
            throw new ArgumentException($"The {kind} key must be an ECDSA P-256 {kind} key.", nameof(pem));
        }
        return key;
    }
}
