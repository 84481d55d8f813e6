using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>Data of any UI event: who is selected, and whether a handler used the event up.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;
    public SceneObject? SelectedObject { get => EventSystem.CurrentSelected; set => EventSystem.SetSelected(value, this); }
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>Data of a move event (arrow keys).</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>One hit of a ray-cast: the object, what found it and where it sits in the drawing order.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public BaseRaycaster? Module;
    /// <summary>Position in the drawing order; higher is in front.</summary>
    public int Depth;
    public int SortingOrder;
    public float Distance;
    public Vector2 ScreenPosition;
    public readonly bool IsValid => SceneObject != null && Module != null;
    public void Clear() => this = default;
}

/// <summary>The state of one pointer: where it is, what it pressed, what it drags, what it hovers.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton { Left, Right, Middle }

    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public int PointerId { get; set; } = -1;

    /// <summary>The object the pointer is over (the handler of enter events).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The handler that would take a click released here.</summary>
    public SceneObject? PointerClick { get; set; }
    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;
    /// <summary>Objects the pointer is inside, from the entered object up.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    public ICanvasCamera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public ICanvasCamera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
