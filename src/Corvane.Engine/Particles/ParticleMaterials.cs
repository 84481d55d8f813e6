using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Particles;

/// <summary>Materials particles draw with when nothing else is given: a soft round spot, alpha blended.</summary>
public static class ParticleMaterials
{
    static Material? _default;
    static Texture2D? _spot;

    /// <summary>The shared default particle material (made again if it was destroyed).</summary>
    public static Material Default => _default is { IsDestroyed: false } m ? m : _default = Create(Spot, "Default-Particle");

    /// <summary>A white spot fading to transparent at its rim.</summary>
    public static Texture2D Spot => _spot is { IsDestroyed: false } t ? t : _spot = MakeSpot(64);

    /// <summary>An alpha-blended, unlit material showing <paramref name="texture"/> tinted by the particles' colours.</summary>
    public static Material Create(Texture2D? texture, string name = "Particles")
    {
        var m = new Material(Shader.Find(Shader.TransparentName)!, name);
        m.MainTexture = texture;
        m.Color = Color.White;
        return m;
    }

    static Texture2D MakeSpot(int size)
    {
        var t = new Texture2D(size, size) { Name = "Default-Particle-Spot" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Sqrt(a)));
            }
        t.Apply();
        return t;
    }
}
