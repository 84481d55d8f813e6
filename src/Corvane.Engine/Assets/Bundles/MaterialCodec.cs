using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// Materials as JSON (".mat" files in content folders; the same schema, canonical, in bundles):
/// <code>
/// { "shader": "Unlit/Texture", "renderQueue": 2000, "keywords": ["FOG_ON"],
///   "colors": { "_Color": "#FF8800FF" or [r, g, b, a] }, "floats": { "_Cutoff": 0.5 },
///   "vectors": { "_Offset": [x, y, z, w] }, "textures": { "_MainTex": "../tex/stone.png" } }
/// </code>
/// In content folders texture paths start at the material's folder (or at the content root with a
/// leading "/"); the packer turns them into full asset names, which bundles store.
/// </summary>
public static class MaterialCodec
{
    /// <summary>Checks a material's JSON and returns its canonical form with texture paths passed through <paramref name="mapTexture"/>.</summary>
    public static JsonObject Canonicalize(JsonObject json, string what, Func<string, string> mapTexture)
    {
        var shader = Str(json["shader"], what + " shader") ?? throw new InvalidDataException($"{what}: a material needs a \"shader\" name.");
        var o = new JsonObject { ["shader"] = shader };
        o["renderQueue"] = json["renderQueue"] is { } q ? (int)CanonicalJson.Number(q, what + " renderQueue") : DefaultQueue(shader);
        var kw = new JsonArray();
        if (json["keywords"] is { } k)
        {
            if (k is not JsonArray ka) throw new InvalidDataException($"{what}: \"keywords\" must be an array of names.");
            foreach (var name in ka.Select(x => Str(x, what + " keyword") ?? "").Distinct().OrderBy(x => x, StringComparer.Ordinal)) kw.Add(name);
        }
        o["keywords"] = kw;
        o["colors"] = Map(json["colors"], what + " colors", n => Floats(ParseColor(n, what)));
        o["floats"] = Map(json["floats"], what + " floats", n => JsonValue.Create(CanonicalJson.Number(n, what + " float")));
        o["vectors"] = Map(json["vectors"], what + " vectors", n => new JsonArray(CanonicalJson.Floats(n, 4, what + " vector").Select(f => (JsonNode)JsonValue.Create(f)).ToArray()));
        o["textures"] = Map(json["textures"], what + " textures", n => Str(n, what + " texture") is { } t ? JsonValue.Create(mapTexture(t)) : null);
        return o;
    }

    /// <summary>Builds a material from canonical JSON; textures come from <paramref name="findTexture"/> (null leaves the slot empty).</summary>
    public static Material Decode(JsonObject json, string name, Func<string, Texture2D?> findTexture)
    {
        var shader = Str(json["shader"], name) ?? throw new InvalidDataException($"Material '{name}' has no shader.");
        var m = new Material(shader, name) { RenderQueue = json["renderQueue"] is { } q ? (int)CanonicalJson.Number(q, name) : DefaultQueue(shader) };
        if (json["keywords"] is JsonArray kw) foreach (var k in kw) if (Str(k, name) is { Length: > 0 } s) m.EnableKeyword(s);
        foreach (var (k, v) in Obj(json["colors"])) m.SetColor(k, ParseColor(v, name));
        foreach (var (k, v) in Obj(json["floats"])) m.SetFloat(k, CanonicalJson.Number(v, name));
        foreach (var (k, v) in Obj(json["vectors"])) { var f = CanonicalJson.Floats(v, 4, name); m.SetVector(k, new Vector4(f[0], f[1], f[2], f[3])); }
        foreach (var (k, v) in Obj(json["textures"])) m.SetTexture(k, Str(v, name) is { } t ? findTexture(t) : null);
        return m;
    }

    /// <summary>A material that names no queue draws in its shader's (shadows after the ground, water and glass after both).</summary>
    static int DefaultQueue(string shader) => Shader.Find(shader)?.RenderQueue ?? Material.GeometryQueue;

    /// <summary>The texture names a canonical material refers to.</summary>
    public static IEnumerable<string> TextureNames(JsonObject json) =>
        Obj(json["textures"]).Select(p => Str(p.Value, "") ?? "").Where(s => s.Length > 0);

    static IEnumerable<KeyValuePair<string, JsonNode?>> Obj(JsonNode? n) => n as JsonObject ?? new JsonObject();

    static JsonObject Map(JsonNode? node, string what, Func<JsonNode?, JsonNode?> value)
    {
        var r = new JsonObject();
        if (node == null) return r;
        if (node is not JsonObject o) throw new InvalidDataException($"{what} must be a JSON object.");
        foreach (var (k, v) in o) r[k] = value(v);
        return r;
    }

    static string? Str(JsonNode? n, string what) =>
        n == null ? null : n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? (string?)v : throw new InvalidDataException($"{what} must be text.");

    static Color ParseColor(JsonNode? n, string what)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            try { return Color.ParseHex((string)v!); }
            catch (FormatException e) { throw new InvalidDataException($"{what}: {e.Message}"); }
        }
        var f = CanonicalJson.Floats(n, 4, what + " colour");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    static JsonArray Floats(Color c) => new(JsonValue.Create(c.R), JsonValue.Create(c.G), JsonValue.Create(c.B), JsonValue.Create(c.A));
}
