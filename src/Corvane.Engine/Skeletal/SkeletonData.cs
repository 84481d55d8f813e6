using System.Text.Json;

namespace Corvane.Engine.Skeletal;

/// <summary>A bone's setup pose: where it sits in its parent's space and the sprite it carries.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent) { Index = index; Name = name; Parent = parent; }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
    /// <summary>Name of the sprite in the skeleton's atlas drawn at the bone, or null for none.</summary>
    public string? Sprite { get; internal set; }
}

/// <summary>
/// A skeleton as read from our JSON format: bones in drawing order (parents before children) and
/// animations by name. A file looks like
/// <code>
/// { "name": "coin",
///   "bones": [ { "name": "root" },
///              { "name": "face", "parent": "root", "x": 0, "y": 10, "rotation": 0, "scaleX": 1, "scaleY": 1, "sprite": "face" } ],
///   "animations": { "spin": { "duration": 1.5, "bones": { "face": {
///       "rotate": [ { "time": 0, "angle": 0 }, { "time": 1.5, "angle": 360 } ],
///       "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ],
///       "sprite": [ { "time": 0, "name": "face" }, { "time": 1, "name": null } ] } } } } }
/// </code>
/// Keyed rotation adds to the setup rotation, translation to the setup position, scale multiplies it.
/// </summary>
public sealed class SkeletonData
{
    readonly List<BoneData> _bones = new();
    readonly Dictionary<string, BoneData> _bonesByName = new(StringComparer.Ordinal);
    readonly Dictionary<string, SkeletalAnimation> _animations = new(StringComparer.Ordinal);

    SkeletonData(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones => _bones;
    public IReadOnlyCollection<SkeletalAnimation> Animations => _animations.Values;

    public BoneData? FindBone(string name) => name != null && _bonesByName.TryGetValue(name, out var bone) ? bone : null;

    public SkeletalAnimation? FindAnimation(string name) => name != null && _animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>Reads a skeleton file; without a "name" it is named after the file ("hero" for "hero.skeleton.json").</summary>
    public static SkeletonData FromFile(string path)
    {
        var file = Path.GetFileName(path);
        var name = file.EndsWith(".skeleton.json", StringComparison.OrdinalIgnoreCase) ? file[..^".skeleton.json".Length] : Path.GetFileNameWithoutExtension(file);
        return Parse(File.ReadAllText(path), name);
    }

    /// <exception cref="FormatException">The text is not a skeleton of this format; the message says where.</exception>
    public static SkeletonData Parse(string json, string fallbackName = "skeleton")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"Skeleton '{fallbackName}' is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"Skeleton '{fallbackName}' must be a JSON object.");
            var data = new SkeletonData(root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : fallbackName);
            if (!root.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() == 0)
                throw new FormatException($"Skeleton '{data.Name}' needs a non-empty \"bones\" array.");
            foreach (var b in bones.EnumerateArray()) data.ReadBone(b);
            if (root.TryGetProperty("animations", out var animations))
            {
                if (animations.ValueKind != JsonValueKind.Object) throw new FormatException($"Skeleton '{data.Name}': \"animations\" must be an object of animations by name.");
                foreach (var a in animations.EnumerateObject()) data._animations[a.Name] = SkeletalAnimation.Read(data, a.Name, a.Value);
            }
            return data;
        }
    }

    void ReadBone(JsonElement b)
    {
        if (b.ValueKind != JsonValueKind.Object) throw new FormatException($"Every bone of skeleton '{Name}' must be an object.");
        var name = Json.String(b, "name", $"a bone of skeleton '{Name}'") ?? throw new FormatException($"Skeleton '{Name}': every bone needs a \"name\".");
        if (FindBone(name) != null) throw new FormatException($"Skeleton '{Name}' has two bones named '{name}'.");
        BoneData? parent = null;
        if (Json.String(b, "parent", $"bone '{name}'") is { } parentName)
            parent = FindBone(parentName) ?? throw new FormatException($"Bone '{name}' of skeleton '{Name}' names parent '{parentName}', which is not listed before it.");
        var bone = new BoneData(_bones.Count, name, parent)
        {
            X = Json.Float(b, "x", 0, $"bone '{name}'"),
            Y = Json.Float(b, "y", 0, $"bone '{name}'"),
            Rotation = Json.Float(b, "rotation", 0, $"bone '{name}'"),
            ScaleX = Json.Float(b, "scaleX", 1, $"bone '{name}'"),
            ScaleY = Json.Float(b, "scaleY", 1, $"bone '{name}'"),
            Sprite = Json.String(b, "sprite", $"bone '{name}'"),
        };
        _bones.Add(bone);
        _bonesByName.Add(name, bone);
    }
}

/// <summary>Readers of optional members that say which member is wrong.</summary>
internal static class Json
{
    public static string? String(JsonElement e, string member, string where)
    {
        if (!e.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{member}\" of {where} must be a string.");
    }

    public static float Float(JsonElement e, string member, float fallback, string where)
    {
        if (!e.TryGetProperty(member, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new FormatException($"\"{member}\" of {where} must be a finite number.");
        return v.GetSingle();
    }
}
