using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine.Assets;

namespace Corvane.Engine.Animation;

/// <summary>
/// Our JSON clip format (".clip.json"):
/// <code>
/// { "name": "lift", "length": 2, "frameRate": 30, "wrapMode": "Loop",
///   "curves":  [ { "path": "Body", "property": "LocalPositionY", "keys": [ [0, 0], [1, 2], [2, 0] ] } ],
///   "sprites": [ { "path": "Icon", "keys": [ { "time": 0, "sprite": "coin01.png" }, { "time": 0.5, "sprite": null } ] } ],
///   "events":  [ { "time": 1, "function": "OnLift", "text": "up" } ] }
/// </code>
/// Every member but one of "curves", "sprites" or "events" may be left out. Curve keys are [time, value];
/// sprite paths start at the clip's folder (a leading "/" at the content root).
/// </summary>
public static class ClipFormat
{
    /// <summary>Reads a clip; <paramref name="findSprite"/> turns each sprite path as written into a sprite.</summary>
    /// <exception cref="FormatException">The text is not a clip of this format; the message says where.</exception>
    public static AnimationClip Parse(string json, string fallbackName, Func<string, Sprite?> findSprite)
    {
        var root = ParseObject(json, fallbackName);
        var name = Str(root["name"], "\"name\"", fallbackName) ?? fallbackName;
        var b = new ClipBuilder(name);
        try
        {
            if (root["length"] is { } length) b.Length(Num(length, $"\"length\" of clip '{name}'"));
            if (root["frameRate"] is { } rate) b.FrameRate(Num(rate, $"\"frameRate\" of clip '{name}'"));
            if (Str(root["wrapMode"], "\"wrapMode\"", name) is { } wrap) b.WrapMode(wrap);
            foreach (var c in Items(root, "curves", name))
            {
                var path = Str(c["path"], "a curve's \"path\"", name) ?? "";
                var property = Str(c["property"], "a curve's \"property\"", name) ?? throw new FormatException($"Clip '{name}': every curve needs a \"property\".");
                var keys = c["keys"] as JsonArray is { Count: > 0 } k ? k : throw new FormatException($"Clip '{name}': curve '{path}' {property} needs a non-empty \"keys\" array of [time, value].");
                foreach (var key in keys)
                {
                    if (key is not JsonArray { Count: 2 } pair) throw new FormatException($"Clip '{name}': a key of curve '{path}' {property} must be [time, value].");
                    b.Key(path, property, Num(pair[0], $"a key time of clip '{name}'"), Num(pair[1], $"a key value of clip '{name}'"));
                }
            }
            foreach (var s in Items(root, "sprites", name))
            {
                var path = Str(s["path"], "a sprite track's \"path\"", name) ?? "";
                var keys = s["keys"] as JsonArray is { Count: > 0 } k ? k : throw new FormatException($"Clip '{name}': sprite track '{path}' needs a non-empty \"keys\" array.");
                foreach (var key in keys)
                {
                    if (key is not JsonObject o) throw new FormatException($"Clip '{name}': a key of sprite track '{path}' must be {{ \"time\", \"sprite\" }}.");
                    var sprite = Str(o["sprite"], "a sprite key's \"sprite\"", name);
                    b.SpriteKey(path, Num(o["time"], $"a sprite key time of clip '{name}'"), sprite == null ? null : findSprite(sprite));
                }
            }
            foreach (var e in Items(root, "events", name))
                b.Event(Num(e["time"], $"an event time of clip '{name}'"),
                    Str(e["function"], "an event's \"function\"", name) ?? throw new FormatException($"Clip '{name}': every event needs a \"function\"."),
                    Str(e["text"], "an event's \"text\"", name) ?? "");
            return b.Build();
        }
        catch (ArgumentException e) { throw new FormatException($"Clip '{name}': {e.Message}", e); }
    }

    /// <summary>Every sprite path of a clip's JSON, so a packer can check and rewrite them.</summary>
    public static IEnumerable<JsonObject> SpriteKeys(JsonObject root)
    {
        if (root["sprites"] is not JsonArray tracks) yield break;
        foreach (var t in tracks)
            if (t?["keys"] is JsonArray keys)
                foreach (var k in keys)
                    if (k is JsonObject o && o["sprite"] is JsonValue v && v.GetValueKind() == JsonValueKind.String) yield return o;
    }

    /// <summary>The clip's name when a file does not give one: "lift" for ".../lift.clip.json".</summary>
    public static string NameOfFile(string path)
    {
        var file = Path.GetFileName(path);
        return file.EndsWith(".clip.json", StringComparison.OrdinalIgnoreCase) ? file[..^".clip.json".Length] : Path.GetFileNameWithoutExtension(file);
    }

    internal static JsonObject ParseObject(string json, string what)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"Clip '{what}' is not valid JSON: {e.Message}", e); }
        return node as JsonObject ?? throw new FormatException($"Clip '{what}' must be a JSON object.");
    }

    static IEnumerable<JsonObject> Items(JsonObject root, string member, string name)
    {
        if (root[member] is null) return Array.Empty<JsonObject>();
        if (root[member] is not JsonArray a || a.Any(x => x is not JsonObject)) throw new FormatException($"Clip '{name}': \"{member}\" must be an array of objects.");
        return a.Cast<JsonObject>();
    }

    static string? Str(JsonNode? n, string what, string name) => n switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => (string)v!,
        _ => throw new FormatException($"Clip '{name}': {what} must be a string."),
    };

    static float Num(JsonNode? n, string what) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && float.IsFinite((float)(double)v) ? (float)(double)v
            : throw new FormatException($"{what} must be a finite number.");
}
