namespace Corvane.Engine.Animation;

/// <summary>A value at a time; between two keys the value moves in a straight line.</summary>
public readonly record struct CurveKey(float Time, float Value);

/// <summary>Keys sorted by time; before the first and after the last the end values hold.</summary>
public sealed class FloatCurve
{
    readonly CurveKey[] _keys;

    public FloatCurve(params CurveKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
        foreach (var k in _keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value)) throw new ArgumentException($"Curve key {k} is not finite.", nameof(keys));
    }

    /// <summary>A curve from (time, value) pairs.</summary>
    public static FloatCurve Of(params (float time, float value)[] keys) =>
        new(keys.Select(k => new CurveKey(k.time, k.value)).ToArray());

    public IReadOnlyList<CurveKey> Keys => _keys;

    public float EndTime => _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        int hi = 1;
        while (_keys[hi].Time < time) hi++;
        var (a, b) = (_keys[hi - 1], _keys[hi]);
        float span = b.Time - a.Time;
        return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}
