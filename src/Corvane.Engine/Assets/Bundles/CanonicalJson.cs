/*
 * Writes JSON nodes in a repeatable form and reads checked values out of JSON. Output goes through
 * one recursive writer, and the text form is just its bytes decoded. On the reading side, one
 * method parses bytes into an object and the helpers turn nodes into floats; input they refuse
 * ends in an InvalidDataException that opens with the caller's description.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>JSON written the same way every time: keys sorted, no spaces, invariant numbers.</summary>
public static class CanonicalJson
{
    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static byte[] Bytes(JsonNode? node)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must end, flushing it, before the stream is copied.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(w, node);
        return ms.ToArray();
    }

    public static string Text(JsonNode? node) => Encoding.UTF8.GetString(Bytes(node));

    static void Write(Utf8JsonWriter w, JsonNode? node)
    {
        switch (node)
        {
            case null: w.WriteNullValue(); break;
            case JsonObject o:
                w.WriteStartObject();
                // Ordinal order ignores culture and puts "B" before "a"; recursion sorts nested
                // objects too, while arrays keep their order.
                foreach (var (k, v) in o.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.WritePropertyName(k); Write(w, v); }
                w.WriteEndObject();
                break;
            case JsonArray a:
                w.WriteStartArray();
                foreach (var v in a) Write(w, v);
                w.WriteEndArray();
                break;
            case JsonValue v:
                var e = v.GetValueKind();
                // Going through double gives equal numbers one spelling: parsed 1.0 and 1e0 both
                // come out as 1. Values that don't convert are written as they are.
                if (e == JsonValueKind.Number && v.TryGetValue<double>(out var d))
                    w.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture));
                else v.WriteTo(w);
                break;
        }
    }

    /// <summary>Parses UTF-8 JSON that must be an object; null for empty input.</summary>
    public static JsonObject? ParseObject(ReadOnlySpan<byte> json, string what)
    {
        if (json.IsEmpty) return null;
        // Names inside are read lazily; invalid UTF-8 there would throw later, far from the check.
        try { StrictUtf8.GetCharCount(json); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"{what} is not UTF-8 text."); }
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException e) { throw new InvalidDataException($"{what} is not valid JSON: {e.Message}"); }
        // The JSON literal null parses to a null node, so it throws here as an array does.
        return node as JsonObject ?? throw new InvalidDataException($"{what} must be a JSON object.");
    }

    internal static float[] Floats(JsonNode? node, int count, string what)
    {
        if (node is not JsonArray a || a.Count != count) throw new InvalidDataException($"{what} must be an array of {count} numbers.");
        var r = new float[count];
        for (int i = 0; i < count; i++) r[i] = Number(a[i], what);
        return r;
    }

    internal static float Number(JsonNode? node, string what)
    {
        // A number such as 1e999 can parse to infinity, hence the finite check.
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d)) return (float)d;
        throw new InvalidDataException($"{what} must be a number.");
    }

    /// <summary>
    /// A missing list counts as empty here, whereas the fixed-count variant throws on null.
    /// </summary>
    internal static float[] FloatList(JsonNode? node, string what)
    {
        if (node == null) return Array.Empty<float>();
        if (node is not JsonArray a) throw new InvalidDataException($"{what} must be an array of numbers.");
        var r = new float[a.Count];
        for (int i = 0; i < r.Length; i++) r[i] = Number(a[i], what);
        return r;
    }
}
