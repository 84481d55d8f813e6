using System.Collections;
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Navigation;
using Corvane.Engine.Physics;
using Corvane.Engine.Render;
using Corvane.Engine.Tween;
using Corvane.Engine.Ui;

namespace Corvane;

// Scripted motions, screen directions and angles, and conversions between screen, world and UI rectangles.
public partial class Util
{
    const float RadToDeg = 57.29578f;
    const int ObstacleLayerMask = 256; // layer 8 only
    const int FirstNavArea = 1;

    // ---- motions ----

    /// <summary>Throws <paramref name="obj"/>: velocity <paramref name="speed"/> plus (0, g·t, 0), t tweened linearly to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static void ParabolaMove(Transform obj, float g, Vector3 speed, float endValue, float duration, object? luafuc)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var throwing = new ParabolaClosure(g, obj, speed, luafuc);
        Tweens.To(() => throwing.timeReal, t => throwing.timeReal = t, endValue, duration)
            .SetEase(Ease.Linear)
            .OnUpdate(throwing.Step)
            .OnComplete(throwing.Complete);
    }

    sealed class ParabolaClosure(float g, Transform obj, Vector3 speed, object? luafuc)
    {
        public float timeReal;
        public Vector3 Gravity;
        public float fixedDeltaTime;

        public void Step()
        {
            float t = timeReal;
            Gravity.Y = g * t;
            float delta = t - fixedDeltaTime;
            obj.Translate(speed * delta);
            obj.Translate(Gravity * delta);
            fixedDeltaTime = t;
        }

        public void Complete() => LuaCalls.CallWithoutArgs(luafuc);
    }

    /// <summary>Drops <paramref name="transform"/> along a lifted arc onto <paramref name="targetPos"/>, bouncing; the routine's handle.</summary>
    public static Routine BezierMove(Transform transform, Vector3 startPos, Vector3 targetPos, object? luafuc) =>
        CoroutineManager.StartCoroutine(IEBezierMove(transform, startPos, targetPos, luafuc));

    public static IEnumerator IEBezierMove(Transform transform, Vector3 startPos, Vector3 targetPos, object? luafuc)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var drop = new BezierClosure(startPos, targetPos, transform);
        drop.ctrlPos = startPos + 2f * Normalized(targetPos - startPos);
        drop.ctrlPos.Y += Random(7f, 9f);
        drop.isToTarget = false;
        float duration = Random(0.8f, 1.2f);
        var tween = Tweens.Virtual(0f, 1f, duration, drop.Step).SetEase(Ease.OutBounce);
        yield return tween.WaitForCompletion();
        LuaCalls.CallWithoutArgs(luafuc);
    }

    sealed class BezierClosure(Vector3 startPos, Vector3 targetPos, Transform transform)
    {
        public Vector3 ctrlPos;
        public bool isToTarget;

        public void Step(float s)
        {
            var b = CalculateCubicBezierPoint(s, startPos, ctrlPos, targetPos);
            if (Vector3.DistanceSquared(b, targetPos) < 0.01f) isToTarget = true;
            transform.Position = isToTarget ? new Vector3(targetPos.X, b.Y, targetPos.Z) : b;
        }
    }

    /// <summary>The quadratic Bezier point at <paramref name="t"/> (not clamped) of p0, p1, p2.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return (u * u * p0 + (u + u) * t * p1) + t * t * p2;
    }

    // ---- directions and angles ----

    public static Vector2 GetScreenDirection(SceneObject me, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return ScreenDirection(me, target.Transform.Position);
    }

    public static Vector2 GetDirection(SceneObject me, float x, float y, float z) => ScreenDirection(me, new Vector3(x, y, z));

    /// <summary>A screen direction steering away from an obstacle on layer 8 ahead of <paramref name="me"/>; (0, 0) when there is none.</summary>
    public static Vector2 AvoidObstacles(SceneObject me, float minimumDistToAvoid)
    {
        ArgumentNullException.ThrowIfNull(me);
        var t = me.Transform;
        if (!Physics.Raycast(t.Position, t.Forward, out var hit, minimumDistToAvoid, ObstacleLayerMask)) return Vector2.Zero;
        var n = hit.Normal;
        n.Y = 0;
        return ScreenDirection(me, t.Position + (t.Forward + n) * 10f);
    }

    static Vector2 ScreenDirection(SceneObject me, Vector3 targetWorld)
    {
        ArgumentNullException.ThrowIfNull(me);
        var camera = MainCamera();
        var a = camera.WorldToScreenPoint(me.Transform.Position);
        var b = camera.WorldToScreenPoint(targetWorld);
        return Normalized(new Vector2(b.X - a.X, b.Y - a.Y));
    }

    /// <summary>Signed degrees from straight up to <paramref name="point"/>: positive to the left, negative to the right.</summary>
    public static float GetAngle(Vector2 point)
    {
        var up = Vector2.UnitY;
        float d = MathF.Sqrt(point.LengthSquared() * up.LengthSquared());
        float a = d < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(point, up) / d, -1f, 1f)) * RadToDeg;
        float crossZ = point.X * up.Y - point.Y * up.X;
        return crossZ > 0 ? -a : a;
    }

    /// <summary>The nearest point of the first navigation area within 500 units, or the origin when there is none.</summary>
    public static Vector3 GetNavMeshPos(Vector3 pos) =>
        NavMesh.SamplePosition(pos, out var hit, 500f, FirstNavArea) ? hit.Position : Vector3.Zero;

    // ---- coordinates, UI rectangles and positions ----

    /// <summary>The screen point in the local space of <paramref name="rect"/>; (0, 0) when its ray misses the rectangle's plane.</summary>
    public static Vector2 ScreenToUIPoint(RectTransform rect, Vector2 point, Camera? uiCamera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, point, uiCamera, out var local) ? local : Vector2.Zero;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, cam);
    }

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector3[] GetWorldCorners(RectTransform rectTran)
    {
        ArgumentNullException.ThrowIfNull(rectTran);
        var corners = new Vector3[4];
        rectTran.GetWorldCorners(corners);
        return corners;
    }

    public static float[] GetUIRectSize(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Transform is not RectTransform rt) return [0f, 0f];
        var r = rt.Rect;
        return [r.Width, r.Height];
    }

    /// <summary>Puts <paramref name="UI"/> under the pointer, measured from the centre of <paramref name="canvas"/> less half its height.</summary>
    public static void SetUIFollowMousePos(SceneObject UI, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(UI);
        ArgumentNullException.ThrowIfNull(canvas);
        var canvasRect = canvas.Transform as RectTransform ?? throw new InvalidOperationException($"'{canvas.Name}' has no UI rectangle.");
        var c = canvas.GetComponent<Canvas>() ?? throw new InvalidOperationException($"'{canvas.Name}' has no canvas.");
        var uiRect = UI.Transform as RectTransform ?? throw new InvalidOperationException($"'{UI.Name}' has no UI rectangle.");
        float h = canvasRect.Rect.Height;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, UiInput.PointerPosition, c.WorldCamera, out var local);
        local.Y -= h * 0.5f;
        uiRect.AnchoredPosition = local;
    }

    /// <summary>Places <paramref name="ui"/> over <paramref name="worldObj"/>, raised by <paramref name="offset"/> in its parent's units.</summary>
    public static void SetUIFollowWorldPoint(Camera worldCam, Camera uiCam, SceneObject worldObj, SceneObject? ui, float offset)
    {
        ArgumentNullException.ThrowIfNull(worldCam);
        ArgumentNullException.ThrowIfNull(uiCam);
        ArgumentNullException.ThrowIfNull(worldObj);
        var screen = worldCam.WorldToScreenPoint(worldObj.Transform.Position);
        var world = uiCam.ScreenToWorldPoint(screen);
        if (ui == null || ui.IsDestroyed) return;
        var t = ui.Transform;
        t.Position = world;
        var local = t.LocalPosition;
        t.LocalPosition = new Vector3(local.X, local.Y + offset, 0);
    }

    public static void SetPos(SceneObject go, Vector3 pos)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.Position = pos;
    }

    public static void SetPos(SceneObject go, float x, float y, float z) => SetPos(go, new Vector3(x, y, z));

    public static Vector3 V3MulToNum(float num, Vector3 v) => v * num;

    // ---- shared ----

    static Camera MainCamera() => Camera.Main ?? throw new InvalidOperationException("There is no main camera (no enabled camera on an object tagged \"MainCamera\").");

    static Vector3 Normalized(Vector3 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; }
    static Vector2 Normalized(Vector2 v) { float l = v.Length(); return l > 1e-5f ? v / l : Vector2.Zero; }
}
