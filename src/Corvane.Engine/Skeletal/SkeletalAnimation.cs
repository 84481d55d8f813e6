/*
 * Turns the keyed bone motions of a skeleton's JSON into timelines and writes them onto a posed
 * skeleton. Read runs after the skeleton's bones are in place, resolves each keyed bone by name
 * and sorts its keys by time, which the sampling depends on. Apply then samples every timeline at
 * one time and writes local pose values only, so the caller sets the setup pose before it and
 * updates the world transforms after it, as AnimationState.Apply does. A channel without keys is
 * left untouched, which lets several animations be layered on one skeleton.
 */
using System.Text.Json;

namespace Corvane.Engine.Skeletal;

/// <summary>Keys of one bone in one animation, each list sorted by time.</summary>
public sealed class BoneTimeline
{
    internal BoneTimeline(BoneData bone) => Bone = bone;

    public BoneData Bone { get; }
    public (float time, float angle)[] Rotate { get; internal set; } = [];
    public (float time, float x, float y)[] Translate { get; internal set; } = [];
    public (float time, float x, float y)[] Scale { get; internal set; } = [];
    /// <summary>Sprite switches; a null name hides the bone's sprite.</summary>
    public (float time, string? name)[] Sprite { get; internal set; } = [];

    /// <summary>
    /// The latest key time over the four channels, 0 when none has keys. Rotate keys up to 1.5 and
    /// sprite keys up to 1 give 1.5.
    /// </summary>
    internal float EndTime => Math.Max(Math.Max(Last(Rotate.Select(k => k.time)), Last(Translate.Select(k => k.time))),
        Math.Max(Last(Scale.Select(k => k.time)), Last(Sprite.Select(k => k.time))));

    /// <summary>
    /// Max throws on an empty sequence of floats, so a channel without keys is given a 0.
    /// </summary>
    static float Last(IEnumerable<float> times) => times.DefaultIfEmpty(0).Max();
}

/// <summary>A named keyed motion of a skeleton's bones, with its duration in seconds.</summary>
public sealed class SkeletalAnimation
{
    SkeletalAnimation(string name, float duration, BoneTimeline[] timelines) { Name = name; Duration = duration; Timelines = timelines; }

    public string Name { get; }
    /// <summary>Seconds; given by the file, or the time of the last key.</summary>
    public float Duration { get; }
    public IReadOnlyList<BoneTimeline> Timelines { get; }

    /// <summary>Writes the keyed values at <paramref name="time"/> over the bones' current pose.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in Timelines)
        {
            // Bones are matched by index, so the skeleton must be built from the same data the
            // animation was read with.
            var bone = skeleton.Bones[t.Bone.Index];
            var setup = t.Bone;
            // The base is the setup rotation, not the current one, so a later track replaces an
            // earlier track's value instead of adding to it. Angles blend as plain numbers without
            // taking the shorter way round: keys of 0 at time 0 and 360 at 1.5 give 180 at 0.75, a
            // full turn in all.
            if (t.Rotate.Length > 0) bone.Rotation = setup.Rotation + Sample(t.Rotate, time, k => k.time, k => k.angle);
            if (t.Translate.Length > 0)
            {
                bone.X = setup.X + Sample(t.Translate, time, k => k.time, k => k.x);
                bone.Y = setup.Y + Sample(t.Translate, time, k => k.time, k => k.y);
            }
            if (t.Scale.Length > 0)
            {
                bone.ScaleX = setup.ScaleX * Sample(t.Scale, time, k => k.time, k => k.x);
                bone.ScaleY = setup.ScaleY * Sample(t.Scale, time, k => k.time, k => k.y);
            }
            if (t.Sprite.Length > 0)
            {
                // Switches hold until the next one; before the first the setup sprite shows.
                string? shown = setup.Sprite;
                foreach (var (at, name) in t.Sprite)
                {
                    // Stopping here relies on the sorted keys; the small tolerance lets a switch
                    // show when rounding leaves the time just short of its key.
                    if (at > time + 1e-6f) break;
                    shown = name;
                }
                bone.Sprite = shown;
            }
        }
    }

    /// <summary>
    /// Blends linearly between the two keys around the time and holds the first or last value
    /// outside them. There must be at least one key, which Apply checks by length. Keys (0, 0) and
    /// (2, 10) give 2.5 at time 0.5.
    /// </summary>
    static float Sample<T>(T[] keys, float time, Func<T, float> timeOf, Func<T, float> valueOf)
    {
        if (time <= timeOf(keys[0])) return valueOf(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = timeOf(keys[i]);
            // Two keys at one time make a jump: with values 5 and then 9 at time 1, the result is
            // 5 at exactly 1 and starts from 9 just after.
            if (time > t1) continue;
            float t0 = timeOf(keys[i - 1]), v0 = valueOf(keys[i - 1]);
            return t1 <= t0 ? valueOf(keys[i]) : v0 + (valueOf(keys[i]) - v0) * ((time - t0) / (t1 - t0));
        }
        return valueOf(keys[^1]);
    }

    internal static SkeletalAnimation Read(SkeletonData data, string name, JsonElement e)
    {
        string where = $"animation '{name}' of skeleton '{data.Name}'";
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"The {where} must be an object.");
        var timelines = new List<BoneTimeline>();
        if (e.TryGetProperty("bones", out var bones))
        {
            if (bones.ValueKind != JsonValueKind.Object) throw new FormatException($"\"bones\" of the {where} must be an object of keys by bone name.");
            foreach (var b in bones.EnumerateObject())
            {
                var bone = data.FindBone(b.Name) ?? throw new FormatException($"The {where} keys bone '{b.Name}', which the skeleton does not have.");
                string at = $"bone '{b.Name}' in the {where}";
                if (b.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"The keys of {at} must be an object.");
                // The sort is stable, so keys of equal time keep their file order and jumps go the
                // way they were written. Left-out values default to no change from the setup pose:
                // 0 for angle and position, 1 for scale.
                timelines.Add(new BoneTimeline(bone)
                {
                    Rotate = Keys(b.Value, "rotate", at, k => (Json.Float(k, "time", 0, at), Json.Float(k, "angle", 0, at))).OrderBy(k => k.Item1).ToArray(),
                    Translate = Keys(b.Value, "translate", at, k => (Json.Float(k, "time", 0, at), Json.Float(k, "x", 0, at), Json.Float(k, "y", 0, at))).OrderBy(k => k.Item1).ToArray(),
                    Scale = Keys(b.Value, "scale", at, k => (Json.Float(k, "time", 0, at), Json.Float(k, "x", 1, at), Json.Float(k, "y", 1, at))).OrderBy(k => k.Item1).ToArray(),
                    Sprite = Keys(b.Value, "sprite", at, k => (Json.Float(k, "time", 0, at), Json.String(k, "name", at))).OrderBy(k => k.Item1).ToArray(),
                });
            }
        }
        float keyed = timelines.Count == 0 ? 0 : timelines.Max(t => t.EndTime);
        // A given duration wins over the last key's time, even when it is shorter; zero is
        // accepted.
        float duration = Json.Float(e, "duration", keyed, where);
        if (duration < 0) throw new FormatException($"The {where} has a negative duration.");
        return new SkeletalAnimation(name, duration, timelines.ToArray());
    }

    /// <summary>
    /// An absent member yields no keys, so Apply leaves that channel alone; anything present that
    /// is not an array, null included, throws.
    /// </summary>
    static IEnumerable<T> Keys<T>(JsonElement bone, string member, string where, Func<JsonElement, T> read)
    {
        if (!bone.TryGetProperty(member, out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{member}\" of {where} must be an array of keys.");
        return list.EnumerateArray().Select(k => k.ValueKind == JsonValueKind.Object ? read(k) : throw new FormatException($"A \"{member}\" key of {where} must be an object.")).ToList();
    }
}
