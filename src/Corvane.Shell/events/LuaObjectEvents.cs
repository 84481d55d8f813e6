/*
 * Connects the physics side of a scene object to Lua functions held in one slot per event kind.
 * Scripts fill and empty the slots through the Add and Remove methods, and the handler methods
 * call whatever a slot holds at that moment, or nothing when it is null. Collisions and overlaps
 * arrive from outside with their argument, while presses start in Update, which polls the input
 * and feeds a static PhysicsPointer shared by the instances. That pointer is rebuilt when the
 * current world changes.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Physics;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// Hands the pointer presses, collisions and trigger overlaps of its object's colliders to Lua, one
/// function per kind. A press while the pointer is over UI is ignored; its release is not.
/// </summary>
public sealed class LuaObjectEvents : Component, ICollisionHandler, ITriggerHandler, IPointerColliderHandler
{
    public LuaFunction? MouseDownFuc;
    public LuaFunction? MouseUpFuc;
    public LuaFunction? CollisionEnterFuc;
    public LuaFunction? CollisionStayFuc;
    public LuaFunction? CollisionExitFuc;
    public LuaFunction? TriggerEnterFuc;
    public LuaFunction? TriggerStayFuc;
    public LuaFunction? TriggerExitFuc;

    /// <summary>
    /// Assigning replaces the previous function, so a second Add does not chain. AsFunction throws
    /// before the assignment, so a bad value leaves the old function in place.
    /// </summary>
    public void AddMouseDown(object? luafuc) => MouseDownFuc = AsFunction(luafuc);
    public void RemoveMouseDown() => MouseDownFuc = null;
    public void AddMouseUp(object? luafuc) => MouseUpFuc = AsFunction(luafuc);
    public void RemoveMouseUp() => MouseUpFuc = null;
    public void AddCollisionEnter(object? luafuc) => CollisionEnterFuc = AsFunction(luafuc);
    public void RemoveCollisionEnter() => CollisionEnterFuc = null;
    public void AddCollisionStay(object? luafuc) => CollisionStayFuc = AsFunction(luafuc);
    public void RemoveCollisionStay() => CollisionStayFuc = null;
    public void AddCollisionExit(object? luafuc) => CollisionExitFuc = AsFunction(luafuc);
    public void RemoveCollisionExit() => CollisionExitFuc = null;
    public void AddTriggerEnter(object? luafuc) => TriggerEnterFuc = AsFunction(luafuc);
    public void RemoveTriggerEnter() => TriggerEnterFuc = null;
    public void AddTriggerStay(object? luafuc) => TriggerStayFuc = AsFunction(luafuc);
    public void RemoveTriggerStay() => TriggerStayFuc = null;
    public void AddTriggerExit(object? luafuc) => TriggerExitFuc = AsFunction(luafuc);
    public void RemoveTriggerExit() => TriggerExitFuc = null;

    public void ClearAllEvent()
    {
        MouseDownFuc = MouseUpFuc = null;
        CollisionEnterFuc = CollisionStayFuc = CollisionExitFuc = null;
        TriggerEnterFuc = TriggerStayFuc = TriggerExitFuc = null;
    }

    /// <summary>Whether a UI ray-cast at the screen position hits anything (false without an event system).</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition) => EventSystem.Current?.IsPointerOverUi(screenPosition) ?? false;

    /// <summary>
    /// Fails at registration rather than when the event fires. Nil is refused too, so a slot is
    /// emptied with its Remove method, not by adding nil.
    /// </summary>
    static LuaFunction AsFunction(object? luafuc) =>
        luafuc as LuaFunction ?? throw new InvalidCastException($"A Lua function was expected, got {(luafuc == null ? "nil" : luafuc.GetType().Name)}.");

    public void OnPointerDown()
    {
        if (IsPointerOverUI(UiInput.PointerPosition)) return;
        MouseDownFuc?.Invoke();
    }

    /// <summary>
    /// Has no UI test, so a script can get a release without the matching press, for example when
    /// the press was ignored over UI.
    /// </summary>
    public void OnPointerUp() => MouseUpFuc?.Invoke();

    public void OnCollisionEnter(Collision collision) => CollisionEnterFuc?.Invoke(collision);
    public void OnCollisionStay(Collision collision) => CollisionStayFuc?.Invoke(collision);
    public void OnCollisionExit(Collision collision) => CollisionExitFuc?.Invoke(collision);
    public void OnTriggerEnter(Collider other) => TriggerEnterFuc?.Invoke(other);
    public void OnTriggerStay(Collider other) => TriggerStayFuc?.Invoke(other);
    public void OnTriggerExit(Collider other) => TriggerExitFuc?.Invoke(other);

    // One pointer for all of them, driven by whichever updates first in a frame.
    static PhysicsPointer? _pointer;
    static World? _pointerWorld;
    static int _lastFrame = -1;

    protected override void Update()
    {
        var world = World.Current;
        if (!ReferenceEquals(world, _pointerWorld))
        {
            _pointerWorld = world;
            _pointer = new PhysicsPointer(static p => Camera.Main is { } c ? c.ScreenPointToRay(new Vector3(p, 0)) : null);
            // Frame numbers start at 0 or above, so -1 matches none and the new pointer is polled
            // even if this frame was already handled for the old world.
            _lastFrame = -1;
        }
        int frame = Time.FrameCount;
        // With three instances in frame 120, the first stores 120 and polls; the other two return
        // here, so one press is not sent three times.
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        var pointer = _pointer!;
        if (UiInput.PointerPressedThisFrame)
        {
            // Taken afresh at each press, so a changed camera or culling mask counts; without a
            // main camera the previous mask stays.
            if (Camera.Main is { } main) pointer.LayerMask = main.CullingMask;
            pointer.Press(UiInput.PointerPosition);
        }
        // Checked after the press, so a press and release within one frame arrive in that order.
        if (UiInput.PointerReleasedThisFrame) pointer.Release();
    }
}
