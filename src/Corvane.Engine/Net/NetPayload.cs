using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine.Net;

/// <summary>
/// The digest a request's payload is compared by. A payload that is a JSON object or array is digested
/// in a canonical form (keys sorted, no spaces, one way of escaping): scripts build such messages from
/// tables, whose key order differs between runs and between the two Lua runtimes. Any other payload is
/// digested byte for byte.
/// </summary>
public static class NetPayload
{
    static readonly JsonWriterOptions Compact = new() { Indented = false, SkipValidation = false };

    public static byte[] Digest(ReadOnlySpan<byte> payload)
    {
        if (payload.IsEmpty) return [];
        return SHA256.HashData(Canonical(payload) ?? payload);
    }

    const int ShownChars = 60;
    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>How a message names a payload: its length, and its start when it is printable text.</summary>
    public static string Show(ReadOnlySpan<byte> payload)
    {
        var length = payload.Length.ToString(CultureInfo.InvariantCulture) + " bytes";
        string text;
        try { text = StrictUtf8.GetString(payload); }
        catch (DecoderFallbackException) { return length; }
        if (text.Length == 0 || text.Any(char.IsControl)) return length;
        return length + ": " + (text.Length > ShownChars ? text[..ShownChars] + "…" : text);
    }

    static byte[]? Canonical(ReadOnlySpan<byte> payload)
    {
        var first = payload.TrimStart(" \t\r\n"u8);
        if (first.IsEmpty || (first[0] != (byte)'{' && first[0] != (byte)'[')) return null;
        try
        {
            var node = JsonNode.Parse(payload);
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, Compact)) Write(w, node);
            return buffer.ToArray();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null; // not JSON after all: compared as bytes
        }
    }

    static void Write(Utf8JsonWriter w, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                w.WriteStartObject();
                foreach (var (key, value) in o.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    w.WritePropertyName(key);
                    Write(w, value);
                }
                w.WriteEndObject();
                break;
            case JsonArray a:
                w.WriteStartArray();
                foreach (var item in a) Write(w, item);
                w.WriteEndArray();
                break;
            case null: w.WriteNullValue(); break;
            default: node.WriteTo(w); break;
        }
    }
}
