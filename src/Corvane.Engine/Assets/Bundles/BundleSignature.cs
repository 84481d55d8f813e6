using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// Signatures of bundle files, so a game can make sure downloaded scripts are the ones its team
/// built. The signature is ECDSA P-256 over SHA-256 of the bundle's body (header, table and data),
/// appended as a trailer: signature bytes, their u32 length, and the 8-byte marker "CVSIG\0\r\n".
/// Readers that do not check signatures ignore the trailer. Keys are PEM text: a PKCS#8 private key
/// to sign, the SubjectPublicKeyInfo public key to verify.
/// </summary>
public static class BundleSignature
{
    const int TrailerFixed = 4 + 8;
    const int MaxSignatureBytes = 256;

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

    /// <summary>Returns the bundle with a signature trailer (an earlier signature is replaced).</summary>
    /// <exception cref="BundleFormatException">The bytes are not a readable bundle.</exception>
    /// <exception cref="ArgumentException">The key is not an ECDSA P-256 private key in PEM form.</exception>
    public static byte[] Sign(byte[] bundle, string privateKeyPem)
    {
        var body = bundle.AsSpan(0, checked((int)BundleReader.Parse(bundle).BodyLength));
        using var key = ImportKey(privateKeyPem, "private");
        var signature = key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var signed = new byte[body.Length + signature.Length + TrailerFixed];
        body.CopyTo(signed);
        signature.CopyTo(signed.AsSpan(body.Length));
        BinaryPrimitives.WriteUInt32LittleEndian(signed.AsSpan(body.Length + signature.Length), (uint)signature.Length);
        BundleFormat.SignatureMagic.CopyTo(signed.AsSpan(signed.Length - 8));
        return signed;
    }

    /// <summary>
    /// True when the bundle carries a signature that <paramref name="publicKeyPem"/> confirms over its
    /// whole body and nothing else follows. An unsigned, altered, truncated or foreign file is false.
    /// </summary>
    /// <exception cref="ArgumentException">The key is not an ECDSA P-256 public key in PEM form.</exception>
    public static bool Verify(byte[] bundle, string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        using var key = ImportKey(publicKeyPem, "public");
        long bodyLength;
        try { bodyLength = BundleReader.Parse(bundle).BodyLength; }
        catch (BundleFormatException) { return false; }
        long rest = bundle.Length - bodyLength;
        if (rest < TrailerFixed + 1 || rest > TrailerFixed + MaxSignatureBytes) return false;
        if (!bundle.AsSpan(bundle.Length - 8).SequenceEqual(BundleFormat.SignatureMagic)) return false;
        uint sigLength = BinaryPrimitives.ReadUInt32LittleEndian(bundle.AsSpan(bundle.Length - TrailerFixed));
        if (sigLength != rest - TrailerFixed) return false;
        var body = bundle.AsSpan(0, (int)bodyLength);
        var signature = bundle.AsSpan((int)bodyLength, (int)sigLength);
        return key.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Verifies a bundle file; a file that cannot be read is false.</summary>
    public static bool Verify(string bundlePath, string publicKeyPem)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(bundlePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        return Verify(bytes, publicKeyPem);
    }

    /// <summary>True when the file ends in a signature trailer (whether or not it is valid).</summary>
    public static bool HasSignature(byte[] bundle) =>
        bundle.Length > BundleFormat.HeaderSize + TrailerFixed && bundle.AsSpan(bundle.Length - 8).SequenceEqual(BundleFormat.SignatureMagic);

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
