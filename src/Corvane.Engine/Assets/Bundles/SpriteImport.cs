using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>How a sprite is cut from a picture: rectangle (pixels from the bottom-left; null for all of it), pivot, scale, borders.</summary>
public sealed record SpriteSettings(string Name, Rect? Rect, Vector2 Pivot, float PixelsPerUnit, Vector4 Border)
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite Cut(Texture2D texture)
    {
        var rect = Rect ?? new Rect(0, 0, texture.Width, texture.Height);
        var s = Sprite.Create(texture, rect, Pivot, PixelsPerUnit, Border);
        s.Name = Name;
        return s;
    }
}

/// <summary>
/// The import settings of a picture, in the bundle table and in a content folder's
/// "NAME.png.import.json" beside the picture:
/// <code>
/// { "filter": "point" | "bilinear",
///   "sprite":  { "rect": [x, y, w, h], "pivot": [px, py], "pixelsPerUnit": 100, "border": [l, b, r, t] },
///   "sprites": [ { "name": "icon_a", "rect": [...], "pivot": [...], "pixelsPerUnit": 100, "border": [...] } ] }
/// </code>
/// Every key is optional; "sprites" makes the picture a sprite atlas of those named sprites.
/// </summary>
public sealed record TextureImport(FilterMode Filter, SpriteSettings Sprite, IReadOnlyList<SpriteSettings> AtlasSprites)
{
    public bool IsAtlas => AtlasSprites.Count > 0;

    public static TextureImport Parse(JsonObject? json, string shortName, string what)
    {
        var filter = FilterMode.Bilinear;
        if (json?["filter"] is { } f)
        {
            filter = (f.GetValueKind() == JsonValueKind.String ? (string?)f : null) switch
            {
                "point" => FilterMode.Point,
                "bilinear" => FilterMode.Bilinear,
                _ => throw new InvalidDataException($"{what}: \"filter\" must be \"point\" or \"bilinear\"."),
            };
        }
        var sprite = json?["sprite"] is { } s ? Settings(s, shortName, what + " sprite") : new SpriteSettings(shortName, null, new Vector2(0.5f, 0.5f), SpriteSettings.DefaultPixelsPerUnit, default);
        var list = new List<SpriteSettings>();
        if (json?["sprites"] is { } arr)
        {
            if (arr is not JsonArray a) throw new InvalidDataException($"{what}: \"sprites\" must be an array.");
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in a)
            {
                var name = item?["name"] is JsonValue nv && nv.GetValueKind() == JsonValueKind.String ? (string?)nv : null;
                if (string.IsNullOrEmpty(name)) throw new InvalidDataException($"{what}: every atlas sprite needs a \"name\".");
                if (!names.Add(name)) throw new InvalidDataException($"{what}: the atlas has two sprites named '{name}'.");
                var st = Settings(item!, name, $"{what} sprite '{name}'");
                if (st.Rect == null) throw new InvalidDataException($"{what}: atlas sprite '{name}' needs a \"rect\".");
                list.Add(st);
            }
        }
        return new TextureImport(filter, sprite, list);
    }

    static SpriteSettings Settings(JsonNode node, string name, string what)
    {
        if (node is not JsonObject o) throw new InvalidDataException($"{what} must be a JSON object.");
        Rect? rect = null;
        if (o["rect"] is { } r) { var v = CanonicalJson.Floats(r, 4, what + " rect"); rect = new Rect(v[0], v[1], v[2], v[3]); }
        var pivot = new Vector2(0.5f, 0.5f);
        if (o["pivot"] is { } p) { var v = CanonicalJson.Floats(p, 2, what + " pivot"); pivot = new Vector2(v[0], v[1]); }
        float ppu = o["pixelsPerUnit"] is { } u ? CanonicalJson.Number(u, what + " pixelsPerUnit") : SpriteSettings.DefaultPixelsPerUnit;
        if (ppu <= 0) throw new InvalidDataException($"{what}: pixelsPerUnit must be positive.");
        var border = Vector4.Zero;
        if (o["border"] is { } b) { var v = CanonicalJson.Floats(b, 4, what + " border"); border = new Vector4(v[0], v[1], v[2], v[3]); }
        return new SpriteSettings(name, rect, pivot, ppu, border);
    }

    /// <summary>Checks every rectangle against the picture's size.</summary>
    public void CheckFits(int width, int height, string what)
    {
        foreach (var s in AtlasSprites.Prepend(Sprite))
        {
            if (s.Rect is not { } r) continue;
            if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.XMax > width || r.YMax > height)
                throw new InvalidDataException($"{what}: sprite '{s.Name}' rectangle ({r.X}, {r.Y}, {r.Width}, {r.Height}) does not lie inside the {width}x{height} picture.");
        }
    }
}
