using System.Numerics;

namespace Corvane.Engine.Physics;

/// <summary>
/// Turns pointer presses and releases into calls on the colliders under the pointer: a press
/// ray-casts through the screen position and tells the hit object's <see cref="IPointerColliderHandler"/>s;
/// the release goes to the object the press began on, wherever the pointer is by then.
/// </summary>
public sealed class PhysicsPointer
{
    readonly Func<Vector2, Ray?> _screenRay;

    /// <param name="screenRay">The ray through a screen position in pixels (from the camera that looks), or null when there is none.</param>
    public PhysicsPointer(Func<Vector2, Ray?> screenRay) => _screenRay = screenRay ?? throw new ArgumentNullException(nameof(screenRay));

    /// <summary>The layers that can be pressed (the camera's culling mask, typically).</summary>
    public int LayerMask { get; set; } = Physics.AllLayers;
    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The collider the current press began on, until it is released.</summary>
    public Collider? Pressed { get; private set; }

    /// <summary>Presses at a screen position; returns the collider pressed, or null.</summary>
    public Collider? Press(Vector2 screenPosition) =>
        _screenRay(screenPosition) is { } ray ? Press(ray) : Press(null);

    /// <summary>Presses along a ray; returns the collider pressed, or null.</summary>
    public Collider? Press(Ray? ray)
    {
        Release();
        if (ray is not { } r || !Physics.Raycast(r, out var hit, MaxDistance, LayerMask)) return null;
        Pressed = hit.Collider;
        Send(hit.Collider, down: true);
        return hit.Collider;
    }

    /// <summary>Ends the current press, if any, on the object it began on.</summary>
    public void Release()
    {
        var pressed = Pressed;
        Pressed = null;
        if (pressed != null && !pressed.IsDestroyed) Send(pressed, down: false);
    }

    static void Send(Collider collider, bool down)
    {
        var comps = collider.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerColliderHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (down) h.OnPointerDown(); else h.OnPointerUp();
            }
            catch (Exception e) { Runtime.EngineLog.Exception(e); }
        }
    }
}
