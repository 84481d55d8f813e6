using Corvane.Engine.Core;

namespace Corvane.Engine.Particles;

/// <summary>A value over normalised time (0 to 1), linear between its keys and flat beyond the end keys.</summary>
public sealed class ParticleCurve
{
    readonly (float time, float value)[] _keys;

    /// <param name="keys">Time and value pairs; they are sorted by time.</param>
    public ParticleCurve(params (float time, float value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = (ValueTuple<float, float>[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public static ParticleCurve Constant(float value) => new((0f, value));
    public static ParticleCurve Linear(float from, float to) => new((0f, from), (1f, to));

    public int KeyCount => _keys.Length;
    public (float time, float value) GetKey(int index) => _keys[index];

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float f = span <= 0 ? 1f : (t - k[i - 1].time) / span;
            return k[i - 1].value + (k[i].value - k[i - 1].value) * f;
        }
        return k[^1].value;
    }
}

/// <summary>Colour over normalised time: colour keys and alpha keys, each linear between keys.</summary>
public sealed class ParticleGradient
{
    readonly (float time, Color color)[] _colors;
    readonly (float time, float alpha)[] _alphas;

    public ParticleGradient((float time, Color color)[] colorKeys, (float time, float alpha)[]? alphaKeys = null)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        if (colorKeys.Length == 0) throw new ArgumentException("A gradient needs at least one colour key.", nameof(colorKeys));
        _colors = ((float, Color)[])colorKeys.Clone();
        Array.Sort(_colors, static (a, b) => a.time.CompareTo(b.time));
        _alphas = alphaKeys is { Length: > 0 } ? ((float, float)[])alphaKeys.Clone() : new[] { (0f, 1f) };
        Array.Sort(_alphas, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>From one colour (and its alpha) to another.</summary>
    public static ParticleGradient Between(Color from, Color to) =>
        new(new[] { (0f, from), (1f, to) }, new[] { (0f, from.A), (1f, to.A) });

    public Color Evaluate(float t)
    {
        var c = Sample(_colors, t, static (a, b, f) => Color.Lerp(a, b, f));
        float alpha = Sample(_alphas, t, static (a, b, f) => a + (b - a) * f);
        return c with { A = alpha };
    }

    static T Sample<T>((float time, T value)[] keys, float t, Func<T, T, float, T> lerp)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            float span = keys[i].time - keys[i - 1].time;
            return lerp(keys[i - 1].value, keys[i].value, span <= 0 ? 1f : (t - keys[i - 1].time) / span);
        }
        return keys[^1].value;
    }
}

public enum ParticleValueMode { Constant, RandomBetweenTwoConstants, Curve, RandomBetweenTwoCurves }

/// <summary>
/// A number a module uses: a constant, a random pick between two constants, a curve over time, or a
/// random pick between two curves. Random picks take a number from 0 to 1 chosen by the caller.
/// </summary>
public readonly record struct ParticleValue(ParticleValueMode Mode, float Min, float Max, ParticleCurve? MinCurve = null, ParticleCurve? MaxCurve = null, float Multiplier = 1f)
{
    public static ParticleValue Constant(float value) => new(ParticleValueMode.Constant, value, value);
    public static ParticleValue Between(float min, float max) => new(ParticleValueMode.RandomBetweenTwoConstants, min, max);
    public static ParticleValue Curve(ParticleCurve curve, float multiplier = 1f) => new(ParticleValueMode.Curve, 0, 0, curve, curve, multiplier);
    public static ParticleValue BetweenCurves(ParticleCurve min, ParticleCurve max, float multiplier = 1f) => new(ParticleValueMode.RandomBetweenTwoCurves, 0, 0, min, max, multiplier);

    public static implicit operator ParticleValue(float value) => Constant(value);

    /// <summary>The value at normalised time <paramref name="t"/> for the random pick <paramref name="random01"/>.</summary>
    public float Evaluate(float t, float random01) => Mode switch
    {
        ParticleValueMode.Constant => Min,
        ParticleValueMode.RandomBetweenTwoConstants => Min + (Max - Min) * random01,
        ParticleValueMode.Curve => MinCurve!.Evaluate(t) * Multiplier,
        _ => (MinCurve!.Evaluate(t) + (MaxCurve!.Evaluate(t) - MinCurve.Evaluate(t)) * random01) * Multiplier,
    };

    /// <summary>The largest value it can take, for bounds.</summary>
    public float MaxValue => Mode switch
    {
        ParticleValueMode.Constant => Min,
        ParticleValueMode.RandomBetweenTwoConstants => Math.Max(Min, Max),
        _ => Math.Max(CurveMax(MinCurve), CurveMax(MaxCurve)) * Multiplier,
    };

    static float CurveMax(ParticleCurve? c)
    {
        if (c == null) return 0;
        float m = float.MinValue;
        for (int i = 0; i < c.KeyCount; i++) m = Math.Max(m, c.GetKey(i).value);
        return m;
    }
}

public enum ParticleColorMode { Color, RandomBetweenTwoColors, Gradient, RandomBetweenTwoGradients }

/// <summary>A colour a module uses: one colour, a random pick between two, a gradient, or a pick between two gradients.</summary>
public readonly record struct ParticleColor(ParticleColorMode Mode, Color Min, Color Max, ParticleGradient? MinGradient = null, ParticleGradient? MaxGradient = null)
{
    public static ParticleColor Of(Color color) => new(ParticleColorMode.Color, color, color);
    public static ParticleColor Between(Color min, Color max) => new(ParticleColorMode.RandomBetweenTwoColors, min, max);
    public static ParticleColor Gradient(ParticleGradient gradient) => new(ParticleColorMode.Gradient, Color.White, Color.White, gradient, gradient);
    public static ParticleColor BetweenGradients(ParticleGradient min, ParticleGradient max) => new(ParticleColorMode.RandomBetweenTwoGradients, Color.White, Color.White, min, max);

    public static implicit operator ParticleColor(Color color) => Of(color);

    public Color Evaluate(float t, float random01) => Mode switch
    {
        ParticleColorMode.Color => Min,
        ParticleColorMode.RandomBetweenTwoColors => Color.Lerp(Min, Max, random01),
        ParticleColorMode.Gradient => MinGradient!.Evaluate(t),
        _ => Color.Lerp(MinGradient!.Evaluate(t), MaxGradient!.Evaluate(t), random01),
    };
}
