using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// A UI layer that sees pointer events without swallowing them: a click or press first runs its
/// one-shot script callback, then goes on to the first handler behind the layer. Drags, moves and
/// scrolls stop here.
/// </summary>
public sealed class EventThrough : Component,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    ISelectHandler, IDeselectHandler, ISubmitHandler, IMoveHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public delegate void EventThroughFun();

    public EventThroughFun? clickCallBack;
    /// <summary>Runs on the next press (the start of a possible drag).</summary>
    public EventThroughFun? dragCallBack;

    public void AddClickEvent(object? luafuc, object? args = null) => clickCallBack = new LuaUiListener(luafuc, args).CallWithArgs;

    public void AddDragEvent(object? luafuc, object? args = null) => dragCallBack = new LuaUiListener(luafuc, args).CallWithArgs;

    public void ClearEvent()
    {
        clickCallBack = null;
        dragCallBack = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Cleared after the call, so a callback re-arming itself from inside is dropped too.
        try { clickCallBack?.Invoke(); }
        finally { clickCallBack = null; }
        PassEvent(eventData, ExecuteEvents.PointerClick);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        try { dragCallBack?.Invoke(); }
        finally { dragCallBack = null; }
        PassEvent(eventData, ExecuteEvents.PointerDown);
        if (UiInput.GetButtonDown("Submit"))
            ExecuteEvents.Execute(eventData.PointerCurrentRaycast.SceneObject, eventData, ExecuteEvents.Submit);
    }

    public void OnPointerUp(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.PointerUp);
    public void OnPointerEnter(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.PointerEnter);
    public void OnSelect(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.Select);
    public void OnDeselect(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.Deselect);
    public void OnSubmit(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.Submit);

    public void OnMove(AxisEventData eventData) { }
    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnDrag(PointerEventData eventData) { }
    public void OnEndDrag(PointerEventData eventData) { }
    public void OnScroll(PointerEventData eventData) { }

    /// <summary>
    /// Sends the event to the nearest handler of its kind above the first hit behind this layer,
    /// front-most hit first. Events without a pointer position (keyboard selection and submit) are
    /// ray-cast at where the event system's pointer is.
    /// </summary>
    public void PassEvent<T>(BaseEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var system = EventSystem.Current ?? data.EventSystem;
        var pointer = data as PointerEventData ?? new PointerEventData(system) { Position = system.Pointer.Position };
        var hits = new List<RaycastResult>();
        system.RaycastAll(pointer, hits);
        foreach (var hit in hits)
        {
            var obj = hit.SceneObject;
            if (obj == null || obj == SceneObject) continue;
            var handler = ExecuteEvents.GetEventHandler<T>(obj);
            // A child of this layer whose handler is the layer itself would only come back here.
            if (handler == null || handler == SceneObject) continue;
            ExecuteEvents.Execute(handler, data, function);
            return;
        }
    }
}
