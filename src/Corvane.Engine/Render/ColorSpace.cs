namespace Corvane.Engine.Render;

/// <summary>Whether the project's lighting and blending work on gamma-encoded or on linear colours.</summary>
public enum ColorSpace { Gamma, Linear }

/// <summary>The colour space the project renders in, and the conversions between the two.</summary>
public static class ColorSpaceSettings
{
    /// <summary>Gamma unless the project asks for linear; the backends blend in gamma space today.</summary>
    public static ColorSpace Active { get; set; } = ColorSpace.Gamma;

    /// <summary>The sRGB encoding of a linear channel value (0 to 1).</summary>
    public static float LinearToGamma(float linear)
    {
        if (linear <= 0f) return 0f;
        if (linear <= 0.0031308f) return linear * 12.92f;
        return 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }

    /// <summary>The linear value of an sRGB-encoded channel value (0 to 1).</summary>
    public static float GammaToLinear(float gamma)
    {
        if (gamma <= 0f) return 0f;
        if (gamma <= 0.04045f) return gamma / 12.92f;
        return MathF.Pow((gamma + 0.055f) / 1.055f, 2.4f);
    }
}
