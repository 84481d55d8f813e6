using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Zantor.PSExt;

public static class MeshExtensions
{
    static readonly List<Color> s_Colors = new();

    /// <summary>Gamma-encodes the vertex colours (8 bits a channel, alpha unchanged) for a project that renders in linear space.</summary>
    public static void ModifyColorSpaceToLinear(this Mesh mesh)
    {
        var colors = mesh.ColorSpan;
        for (int i = 0; i < colors.Length; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            s_Colors.Add(Color.FromBytes(Encode(r), Encode(g), Encode(b), a));
        }
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_Colors));
        s_Colors.Clear();
    }

    static byte Encode(byte linear) => (byte)MathF.Round(Math.Clamp(ColorSpaceSettings.LinearToGamma(linear / 255f), 0f, 1f) * 255f);

    /// <summary>Gives every entry's mesh back to the pool and forgets it.</summary>
    public static void Clear(this CombineEntry[] entries)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            MeshPool.Return(entries[i].Mesh);
            entries[i].Mesh = null!;
        }
    }
}
