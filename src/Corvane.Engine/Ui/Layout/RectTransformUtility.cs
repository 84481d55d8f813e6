using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvane.Engine.Ui;

/// <summary>
/// Screen-space questions about UI rectangles. Screen points are pixels from the bottom-left. Without
/// a camera, world space is screen space (overlay canvases); with one, points are found along its rays.
/// </summary>
public static class RectTransformUtility
{
    [ThreadStatic] static Vector3[]? _corners;

    // The hit test of every graphic under a pointer: compiled fully optimised at once (EagerCode).

    /// <summary>The point where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? camera, out Vector3 world)
    {
        Vector3 origin, dir;
        if (camera == null) { origin = new Vector3(screenPoint, -1000f); dir = Vector3.UnitZ; }
        else
        {
            // Two points along the ray give it whether the camera is orthographic or not.
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
            dir = Vector3.Normalize(camera.ScreenToWorldPoint(new Vector3(screenPoint, 2f)) - origin);
        }
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        float denom = Vector3.Dot(normal, dir);
        world = default;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.Position - origin, normal) / denom;
        world = origin + dir * t;
        return true;
    }

    /// <summary>A screen point in the rectangle's own space (the pivot at the origin); false for a rectangle scaled to nothing, which covers no point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, ICanvasCamera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world) || !rect.TryInverseTransformPoint(world, out var p)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether the screen point lies in the rectangle; its edges count as inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, ICanvasCamera? camera)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p)) return false;
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    public static Vector2 WorldToScreenPoint(ICanvasCamera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The axis-aligned screen rectangle around the rectangle's four corners.</summary>
    public static Rect ScreenRect(RectTransform rect, ICanvasCamera? camera)
    {
        var corners = _corners ??= new Vector3[4];
        rect.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var s = WorldToScreenPoint(camera, corners[i]);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }
}
