using System.Numerics;
using Corvane.Engine.Assets;

namespace Corvane.Engine.Render;

/// <summary>
/// Projection and clip-space helpers. Matrices follow System.Numerics' row-vector convention, like
/// <see cref="Core.Transform"/>: clip = (point, 1) * worldToCamera * projection. Camera space looks down
/// -Z (x right, y up) and clip depth runs from -1 at the near plane to 1 at the far plane, as GL expects.
/// </summary>
public static class ProjectionMath
{
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>An orthographic projection showing 2 x <paramref name="size"/> units vertically.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (aspect * size), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// Replaces the near plane of <paramref name="projection"/> by <paramref name="clipPlane"/>, a plane
    /// (a, b, c, d) in camera space whose positive side is kept; the far plane tilts to match.
    /// </summary>
    public static Matrix4x4 Oblique(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        // The frustum corner opposite the plane, in camera space.
        var q = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    /// <summary>The six planes (left, right, bottom, top, near, far) of a world-to-clip matrix, normals pointing inwards.</summary>
    public static void FrustumPlanes(in Matrix4x4 worldToClip, Span<Plane> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("Six planes are needed.", nameof(planes));
        var m = worldToClip;
        Vector4 c0 = new(m.M11, m.M21, m.M31, m.M41), c1 = new(m.M12, m.M22, m.M32, m.M42),
                c2 = new(m.M13, m.M23, m.M33, m.M43), c3 = new(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalized(c3 + c0);
        planes[1] = Normalized(c3 - c0);
        planes[2] = Normalized(c3 + c1);
        planes[3] = Normalized(c3 - c1);
        planes[4] = Normalized(c3 + c2);
        planes[5] = Normalized(c3 - c2);
    }

    public static Plane[] FrustumPlanes(in Matrix4x4 worldToClip)
    {
        var planes = new Plane[6];
        FrustumPlanes(worldToClip, planes);
        return planes;
    }

    static Plane Normalized(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 0 ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>True when the box is not wholly outside any of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        foreach (var p in planes)
        {
            var n = p.Normal;
            float reach = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.D + reach < 0) return false;
        }
        return true;
    }

    /// <summary>The box enclosing <paramref name="local"/> after <paramref name="matrix"/> (row-vector).</summary>
    public static Bounds TransformBounds(Bounds local, in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(local.Center, matrix);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds(center, ext * 2f);
    }
}
