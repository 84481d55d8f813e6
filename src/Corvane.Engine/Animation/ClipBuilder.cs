using Corvane.Engine.Assets;

namespace Corvane.Engine.Animation;

/// <summary>
/// Builds a clip key by key, for scripts and readers that cannot hand over arrays. Each call returns
/// the builder, so calls chain: <c>new ClipBuilder("lift").Key("", "LocalPositionY", 0, 0).Key("", "LocalPositionY", 1, 2).Build()</c>.
/// </summary>
public sealed class ClipBuilder
{
    readonly string _name;
    readonly Dictionary<(string, TransformProperty), List<CurveKey>> _curves = new();
    readonly Dictionary<string, List<SpriteKey>> _sprites = new(StringComparer.Ordinal);
    readonly List<ClipEvent> _events = new();
    float? _length, _frameRate;
    Corvane.Engine.Animation.WrapMode _wrap = Corvane.Engine.Animation.WrapMode.Default;

    public ClipBuilder(string name = "") => _name = name ?? "";

    /// <summary>Seconds; without it the clip lasts until its last key.</summary>
    public ClipBuilder Length(float seconds) { _length = seconds; return this; }

    public ClipBuilder FrameRate(float keysPerSecond) { _frameRate = keysPerSecond; return this; }

    /// <summary>A <see cref="Corvane.Engine.Animation.WrapMode"/> by name ("Loop", "PingPong", ...), any case.</summary>
    public ClipBuilder WrapMode(string mode)
    {
        if (!Enum.TryParse<Corvane.Engine.Animation.WrapMode>(mode, ignoreCase: true, out var m) || !Enum.IsDefined(m))
            throw new ArgumentException($"'{mode}' is not a wrap mode; use one of {string.Join(", ", Enum.GetNames<Corvane.Engine.Animation.WrapMode>())}.", nameof(mode));
        _wrap = m;
        return this;
    }

    /// <summary>A key of the curve of one transform number ("LocalPositionX" ... "LocalScaleZ") of the object at a path.</summary>
    public ClipBuilder Key(string path, string property, float time, float value)
    {
        var key = (path ?? "", ParseProperty(property));
        if (!_curves.TryGetValue(key, out var keys)) _curves[key] = keys = new List<CurveKey>();
        keys.Add(new CurveKey(time, value));
        return this;
    }

    /// <summary>From <paramref name="time"/> on, the image at the path shows <paramref name="sprite"/> (nil for none).</summary>
    public ClipBuilder SpriteKey(string path, float time, Sprite? sprite)
    {
        path ??= "";
        if (!float.IsFinite(time)) throw new ArgumentException($"Sprite key time {time} is not finite.", nameof(time));
        if (!_sprites.TryGetValue(path, out var keys)) _sprites[path] = keys = new List<SpriteKey>();
        keys.Add(new SpriteKey(time, sprite));
        return this;
    }

    /// <summary>At <paramref name="time"/>, the animated object's components' method <paramref name="function"/> is called.</summary>
    public ClipBuilder Event(float time, string function, string text = "")
    {
        _events.Add(new ClipEvent(time, function, text));
        return this;
    }

    public AnimationClip Build()
    {
        var clip = new AnimationClip(_name) { WrapMode = _wrap };
        if (_length is { } length) clip.Length = length;
        if (_frameRate is { } rate) clip.FrameRate = rate;
        clip.AddDistinct(_curves.Select(c => new FloatBinding(c.Key.Item1, c.Key.Item2, new FloatCurve(c.Value.ToArray()))),
            _sprites.Select(t => (t.Key, t.Value.ToArray())));
        // In time order (a stable sort keeps the order of events at one time), each goes at the end.
        foreach (var e in _events.OrderBy(e => e.Time)) clip.AddEvent(e);
        return clip;
    }

    static TransformProperty ParseProperty(string property) =>
        Enum.TryParse<TransformProperty>(property, ignoreCase: true, out var p) && Enum.IsDefined(p) && !int.TryParse(property, out _)
            ? p
            : throw new ArgumentException($"'{property}' is not a transform number; use one of {string.Join(", ", Enum.GetNames<TransformProperty>())}.", nameof(property));
}
