using System.Text;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// Script services; this part reads and writes whole files. Scripts name both the folder and the
/// file here, so any path is taken as given: there is no folder these operations are confined to.
/// </summary>
public partial class Util
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The text of <paramref name="filename"/> in <paramref name="path"/> (its byte-order mark choosing the encoding,
    /// UTF-8 without one) as UTF-8 bytes; null for an empty file and, after an information line, on any failure.
    /// </summary>
    public static byte[]? ReadFile(string path, string filename)
    {
        try
        {
            using var reader = new StreamReader(Path.Combine(path, filename), Utf8, detectEncodingFromByteOrderMarks: true);
            if (reader.Peek() < 0) return null;
            return Utf8.GetBytes(reader.ReadToEnd());
        }
        catch (Exception e)
        {
            EngineLog.Info("发生错误: " + e);
            return null;
        }
    }

    /// <summary>The whole text of the file, decoded as <see cref="ReadFile"/> does; failures are errors.</summary>
    public static string GetFileText(string path)
    {
        using var reader = new StreamReader(path, Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Creates or truncates the file and writes the bytes; the folder must exist.</summary>
    public static void WriteAllBytes(string path, byte[] www) => File.WriteAllBytes(path, www);

    public static string BytesToEncodingString(byte[] bytes) => Utf8.GetString(bytes);
}
