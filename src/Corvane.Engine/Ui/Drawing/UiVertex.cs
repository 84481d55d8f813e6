using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// One vertex of a UI mesh: position in the graphic's own space, colour, normal, tangent and four
/// texture coordinate channels (v grows upwards). <see cref="Simple"/> holds the defaults.
/// </summary>
public struct UiVertex
{
    public static readonly Vector3 DefaultNormal = new(0, 0, -1);
    public static readonly Vector4 DefaultTangent = new(1, 0, 0, -1);

    /// <summary>White at the origin, normal (0, 0, -1), tangent (1, 0, 0, -1), all texture coordinates zero.</summary>
    public static UiVertex Simple => new(Vector3.Zero, Color.White, Vector2.Zero);

    public Vector3 Position;
    public Color Color;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Vector4 Uv0, Uv1, Uv2, Uv3;

    public UiVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Normal = DefaultNormal;
        Tangent = DefaultTangent;
        Uv0 = new Vector4(uv, 0, 0);
        Uv1 = Uv2 = Uv3 = Vector4.Zero;
    }

    /// <summary>The first texture coordinate channel's u and v.</summary>
    public Vector2 Uv
    {
        readonly get => new(Uv0.X, Uv0.Y);
        set { Uv0.X = value.X; Uv0.Y = value.Y; }
    }
}
