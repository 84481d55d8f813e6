using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// Turns pointer and keyboard input into UI events each frame: ray-casts the pointer against every
/// ray-caster, sends enter and exit as the hovered object changes, down, up and click for presses,
/// initialise-potential-drag, begin drag, drag and end drag once the pointer moved past the drag
/// threshold, scroll for the wheel; keeps the selected object (select, deselect, update-selected each
/// frame) and sends it submit (return key) and move (arrow keys) events. Events go to the nearest
/// handler up the hierarchy from the hit object.
/// </summary>
public sealed class EventSystem : Component
{
    static readonly List<EventSystem> Systems = new();

    /// <summary>The event system that processes input: the first enabled one.</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[0] : null;

    readonly List<RaycastResult> _results = new();
    // The hit under the pointer as last worked out, and what it was worked out from.
    RaycastResult _hit;
    Vector2 _hitPosition;
    long _hitAt = -1, _hitPlacedAt = -1;
    int _hitScreenWidth, _hitScreenHeight;
    readonly List<SceneObject> _enterChain = new();
    PointerEventData? _pointer;
    BaseEventData? _baseData;
    AxisEventData? _axisData;
    SceneObject? _selected;
    bool _selecting;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;
    public bool SendNavigationEvents { get; set; } = true;

    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } s ? s : null;
    public bool AlreadySelecting => _selecting;

    /// <summary>The pointer's state as of the last processed frame.</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this) { PointerId = -1 };

    BaseEventData BaseData { get { var d = _baseData ??= new BaseEventData(this); d.Reset(); return d; } }

    /// <summary>Makes <paramref name="selected"/> the selected object: deselect to the old one, select to the new.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? data = null)
    {
        if (_selecting) throw new InvalidOperationException("A selection is being changed already (selecting from inside a select or deselect handler).");
        if (selected == CurrentSelected) return;
        _selecting = true;
        try
        {
            data ??= BaseData;
            ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.Deselect);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Every hit at the event's position, front-most first across all ray-casters.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var all = BaseRaycaster.All;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) all[i].Raycast(data, results);
        results.Sort(static (a, b) =>
        {
            if (a.Module != b.Module)
            {
                int c = b.Module!.SortOrderPriority.CompareTo(a.Module!.SortOrderPriority);
                if (c != 0) return c;
                c = b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
                if (c != 0) return c;
                if (a.Module.EventCamera != null && b.Module.EventCamera != null) { c = a.Distance.CompareTo(b.Distance); if (c != 0) return c; }
            }
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            return b.Depth.CompareTo(a.Depth);
        });
    }

    [ThreadStatic] static List<RaycastResult>? _probe;

    /// <summary>Whether a UI ray-cast at a screen point hits anything.</summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        var probe = _probe ??= new List<RaycastResult>();
        var data = new PointerEventData(this) { Position = screenPoint };
        RaycastAll(data, probe);
        bool any = probe.Count > 0;
        probe.Clear();
        return any;
    }

    /// <summary>Whether the pointer was over a UI object in the last processed frame.</summary>
    public bool IsPointerOverUi() => _pointer?.PointerEnter != null;

    protected internal override void OnEnable() => Systems.Add(this);
    protected internal override void OnDisable() => Systems.Remove(this);

    protected internal override void Update()
    {
        if (Current != this) return;
        SendUpdateSelected();
        ProcessPointer();
        if (SendNavigationEvents) ProcessKeys();
    }

    void SendUpdateSelected()
    {
        if (CurrentSelected is { } s) ExecuteEvents.Execute(s, BaseData, ExecuteEvents.UpdateSelected);
    }

    void ProcessKeys()
    {
        var selected = CurrentSelected;
        if (selected == null) return;
        if (UiInput.GetButtonDown("Submit")) ExecuteEvents.Execute(selected, BaseData, ExecuteEvents.Submit);
        if (UiInput.GetButtonDown("Cancel")) ExecuteEvents.Execute(selected, BaseData, ExecuteEvents.Cancel);
        var dir = UiInput.GetKeyDown(UiKey.Left) ? MoveDirection.Left : UiInput.GetKeyDown(UiKey.Right) ? MoveDirection.Right
            : UiInput.GetKeyDown(UiKey.Up) ? MoveDirection.Up : UiInput.GetKeyDown(UiKey.Down) ? MoveDirection.Down : MoveDirection.None;
        if (dir == MoveDirection.None) return;
        var axis = _axisData ??= new AxisEventData(this);
        axis.Reset();
        axis.MoveDir = dir;
        axis.MoveVector = dir switch { MoveDirection.Left => -Vector2.UnitX, MoveDirection.Right => Vector2.UnitX, MoveDirection.Up => Vector2.UnitY, _ => -Vector2.UnitY };
        ExecuteEvents.Execute(selected, axis, ExecuteEvents.Move);
    }

    void ProcessPointer()
    {
        var p = Pointer;
        p.Reset();
        var position = UiInput.PointerPosition;
        p.Delta = position - p.Position;
        p.Position = position;
        p.ScrollDelta = UiInput.ScrollDelta;
        p.Button = PointerEventData.InputButton.Left;
        p.PointerCurrentRaycast = HitUnder(p);
        var current = p.PointerCurrentRaycast.SceneObject;

        if (UiInput.PointerPressedThisFrame) Press(p, current);
        if (UiInput.PointerReleasedThisFrame) Release(p, current);

        // A held press follows the pointer for enter and exit only if nothing is dragged.
        HandleEnterExit(p, current);
        if (UiInput.PointerHeld) ProcessDrag(p);

        if (p.ScrollDelta != Vector2.Zero && current != null)
            ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.Scroll);
    }

    /// <summary>The front-most hit at the pointer; ray-cast again only when the pointer, the screen or the scene changed.</summary>
    RaycastResult HitUnder(PointerEventData p)
    {
        var backend = World.Current.Backend;
        int width = backend.ScreenWidth, height = backend.ScreenHeight;
        if (_hitAt == SceneChanges.Version && _hitPlacedAt == SceneChanges.PlacementVersion && p.Position == _hitPosition
            && width == _hitScreenWidth && height == _hitScreenHeight) return _hit;
        RaycastAll(p, _results);
        _hit = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        (_hitAt, _hitPlacedAt) = (SceneChanges.Version, SceneChanges.PlacementVersion);
        (_hitPosition, _hitScreenWidth, _hitScreenHeight) = (p.Position, width, height);
        Raycasts++;
        return _hit;
    }

    /// <summary>How many times the pointer was ray-cast rather than its last hit kept.</summary>
    public int Raycasts { get; private set; }

    void Press(PointerEventData p, SceneObject? current)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // Selection moves to the pressed object's selectable handler, or is cleared.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectHandler != CurrentSelected) SetSelected(null, p);

        var pressed = ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.PointerDown);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        pressed ??= click;

        float time = (float)World.Current.Clock.UnscaledTime;
        if (pressed != null && pressed == p.PointerPress && time - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = time;

        p.PointerPress = pressed;
        p.RawPointerPress = current;
        p.PointerClick = click;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
        if (selectHandler != null && selectHandler != CurrentSelected) SetSelected(selectHandler, p);
    }

    void Release(PointerEventData p, SceneObject? current)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (p.PointerClick != null && p.PointerClick == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerClick, p, ExecuteEvents.PointerClick);
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.ExecuteHierarchy(current, p, ExecuteEvents.Drop);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerClick = null;
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    void ProcessDrag(PointerEventData p)
    {
        if (p.PointerDrag == null) return;
        if (!p.Dragging && (!p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
        }
        if (p.Dragging && p.IsPointerMoving())
        {
            // Dragging cancels the click, and the press stops looking pressed.
            if (p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
            p.EligibleForClick = false;
            p.PointerClick = null;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
        }
    }

    /// <summary>Exit to the objects the pointer left, enter to those it came into, up to their common ancestor.</summary>
    void HandleEnterExit(PointerEventData p, SceneObject? current)
    {
        if (current == null || p.PointerEnter == null || p.PointerEnter.IsDestroyed)
        {
            for (int i = 0; i < p.Hovered.Count; i++) ExecuteEvents.Execute(p.Hovered[i], p, ExecuteEvents.PointerExit);
            p.Hovered.Clear();
            p.PointerEnter = null;
            if (current == null) return;
        }
        if (p.PointerEnter == current) return;

        Transform? common = null;
        if (p.PointerEnter != null)
            for (var t = p.PointerEnter.Transform; t != null && common == null; t = t.Parent)
                for (var u = current.Transform; u != null; u = u.Parent)
                    if (u == t) { common = t; break; }

        if (p.PointerEnter != null)
        {
            for (var t = p.PointerEnter.Transform; t != null && t != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExit);
                p.Hovered.Remove(t.SceneObject);
            }
        }
        p.PointerEnter = current;
        _enterChain.Clear();
        for (var t = current.Transform; t != null && t != common; t = t.Parent) _enterChain.Add(t.SceneObject);
        for (int i = 0; i < _enterChain.Count; i++)
        {
            ExecuteEvents.Execute(_enterChain[i], p, ExecuteEvents.PointerEnter);
            p.Hovered.Add(_enterChain[i]);
        }
    }
}
