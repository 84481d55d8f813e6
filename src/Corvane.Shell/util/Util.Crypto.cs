using System.Security.Cryptography;
using System.Text;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Script services; this part hashes and ciphers texts, bytes and files.</summary>
public partial class Util
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/> as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source)
    {
        var hash = Md5.HashData(Encoding.UTF8.GetBytes(source));
        var text = new StringBuilder(32);
        foreach (var b in hash) text.Append(b.ToString("x").PadLeft(2, '0'));
        return text.ToString().PadLeft(32, '0');
    }

    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(byte[] bytedata)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytedata);
            return Convert.ToHexStringLower(Md5.HashData(bytedata));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5Hash() fail,error:" + e.Message);
        }
    }

    /// <summary>MD5 of a whole existing file as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(Md5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("md5file() fail, error:" + e.Message);
        }
    }

    /// <summary>The same digest as <see cref="md5(string)"/>, formatted the other way round.</summary>
    public static string StrEncrypMd5(string str)
    {
        var hash = Md5.HashData(Encoding.UTF8.GetBytes(str));
        return BitConverter.ToString(hash).Replace("-", "").ToLowerInvariant();
    }

    /// <summary>
    /// AES-ECB with PKCS#7 padding of the UTF-8 bytes of <paramref name="str"/>, as Base64; the key is the
    /// UTF-8 of <paramref name="key"/> and must be 16, 24 or 32 bytes. Null for a null or empty text.
    /// </summary>
    public static string? AesEncrypt(string? str, string key)
    {
        if (string.IsNullOrEmpty(str)) return null;
        using var aes = Cipher(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
    }

    /// <summary>Reverses <see cref="AesEncrypt"/>; bad Base64, a partial block or wrong padding is an error.</summary>
    public static string? AesDecrypt(string? str, string key)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var cipherText = Convert.FromBase64String(str);
        using var aes = Cipher(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(cipherText, PaddingMode.PKCS7));
    }

    static Aes Cipher(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24 or 32))
            throw new CryptographicException($"The key must be 16, 24 or 32 bytes of UTF-8, not {bytes.Length}.");
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }
}
