using System.Numerics;

namespace Zantor.PSExt;

/// <summary>Float comparisons with the tolerance the engine uses for "about equal".</summary>
internal static class Approx
{
    public static bool Equal(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static bool Zero(float a) => Equal(a, 0f);

    /// <summary>Vectors whose difference is shorter than 1e-5.</summary>
    public static bool Equal(Vector3 a, Vector3 b) => (a - b).LengthSquared() < 1e-10f;
}
