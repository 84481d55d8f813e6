using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Animation;

/// <summary>A key of a sprite track: from <see cref="Time"/> on, the image shows <see cref="Sprite"/>.</summary>
public readonly record struct SpriteKey(float Time, Sprite? Sprite);

/// <summary>A curve driving one transform number of the object at a path below the animated one ("" is itself).</summary>
public sealed record FloatBinding(string Path, TransformProperty Property, FloatCurve Curve);

/// <summary>Sprite keys for the UI image at a path below the animated object.</summary>
public sealed record SpriteBinding(string Path, SpriteKey[] Keys)
{
    /// <summary>The sprite shown at <paramref name="time"/>: the last key at or before it (the first before any).</summary>
    public Sprite? SpriteAt(float time)
    {
        var shown = Keys[0].Sprite;
        foreach (var k in Keys)
        {
            if (k.Time > time + Timeline.Epsilon) break;
            shown = k.Sprite;
        }
        return shown;
    }
}

/// <summary>
/// Named keyed motion: transform curves, sprite tracks and events at times. Clips are shared assets:
/// every component that plays one sees the same events and curves.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    readonly List<ClipEvent> _events = new();
    readonly List<FloatBinding> _curves = new();
    readonly List<SpriteBinding> _sprites = new();
    float? _length;
    float _frameRate = 60;

    public AnimationClip(string name = "") : base(name) { }

    /// <summary>Seconds; the last key of any curve or track unless set.</summary>
    public float Length
    {
        get => _length ?? KeyedLength;
        set => _length = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Clip length {value} must be a finite, non-negative number of seconds.");
    }

    float KeyedLength
    {
        get
        {
            float end = 0;
            foreach (var c in _curves) end = Math.Max(end, c.Curve.EndTime);
            foreach (var s in _sprites) end = Math.Max(end, s.Keys[^1].Time);
            return end;
        }
    }

    /// <summary>Keys per second the clip was authored at.</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Frame rate must be positive.");
    }

    /// <summary>Raised whenever curves or tracks change, so cached targets are found again.</summary>
    internal int BindingsVersion { get; private set; }

    public int FrameCount => (int)MathF.Round(Length * _frameRate);

    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>Events in time order (events at one time keep the order they were added in).</summary>
    public IReadOnlyList<ClipEvent> Events => _events;
    public IReadOnlyList<FloatBinding> Curves => _curves;
    public IReadOnlyList<SpriteBinding> SpriteTracks => _sprites;

    public void AddEvent(ClipEvent clipEvent)
    {
        ArgumentNullException.ThrowIfNull(clipEvent);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > clipEvent.Time) i--;
        _events.Insert(i, clipEvent);
    }

    public void AddEvent(float time, string functionName, string stringParameter = "") =>
        AddEvent(new ClipEvent(time, functionName, stringParameter));

    public bool RemoveEvent(ClipEvent clipEvent) => _events.Remove(clipEvent);

    /// <summary>Sets the curve of one transform number at a path; a second curve for the same number replaces the first.</summary>
    public void SetCurve(string path, TransformProperty property, FloatCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new FloatBinding(path, property, curve));
        BindingsVersion++;
    }

    /// <summary>Sets the sprite track of the image at a path.</summary>
    public void SetSpriteTrack(string path, params SpriteKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A sprite track needs at least one key.", nameof(keys));
        path ??= "";
        _sprites.RemoveAll(s => s.Path == path);
        _sprites.Add(new SpriteBinding(path, keys.OrderBy(k => k.Time).ToArray()));
        BindingsVersion++;
    }

    /// <summary>
    /// Adds curves and sprite tracks of distinct targets without looking for ones they replace, so that a
    /// builder's thousands of them cost no more than their number (each <see cref="SetCurve"/> scans the list).
    /// </summary>
    internal void AddDistinct(IEnumerable<FloatBinding> curves, IEnumerable<(string path, SpriteKey[] keys)> tracks)
    {
        _curves.AddRange(curves);
        foreach (var (path, keys) in tracks) _sprites.Add(new SpriteBinding(path, keys.OrderBy(k => k.Time).ToArray()));
        BindingsVersion++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _sprites.Clear();
        BindingsVersion++;
    }

    /// <summary>Poses <paramref name="root"/> and the objects below it as the clip is at <paramref name="time"/>, without events.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        var pose = new PoseBlend();
        pose.Add(this, new BindingTargets(this), root.Transform, time, 1f);
        pose.Apply();
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
