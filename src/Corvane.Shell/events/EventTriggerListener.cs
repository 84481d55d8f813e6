using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Turns ten pointer and selection events of its UI object into calls of its delegate fields, each
/// called with the object itself. Empty fields make their events do nothing.
/// </summary>
public sealed class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDrag;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onEndDrag;

    /// <summary>When true, the per-frame selected event calls nothing.</summary>
    public bool isPausedOnUpdateSelected;

    /// <summary>The listener of <paramref name="go"/>, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) =>
        go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    public override void OnPointerClick(PointerEventData e) => onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData e) => onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEventData e) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData e) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData e) => onUp?.Invoke(SceneObject);
    public override void OnSelect(BaseEventData e) => onSelect?.Invoke(SceneObject);
    public override void OnDrag(PointerEventData e) => onDrag?.Invoke(SceneObject);
    public override void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(SceneObject);
    public override void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(SceneObject);

    public override void OnUpdateSelected(BaseEventData e)
    {
        if (isPausedOnUpdateSelected) return;
        onUpdateSelect?.Invoke(SceneObject);
    }
}
