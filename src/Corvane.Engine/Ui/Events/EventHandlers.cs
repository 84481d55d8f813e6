/*
 * Couples UI event senders to components through one interface per event kind and a dispatcher
 * that finds the implementers by type test. A sender such as EventSystem picks a ready-made
 * delegate, for example PointerDown, and passes it with the event data to Execute for a known
 * object or to ExecuteHierarchy for a hit object. The delegate's type parameter decides which
 * components qualify, so lookup and call cannot disagree on the kind. ExecuteHierarchy builds on
 * GetEventHandler and Execute, and a per-thread scratch list carries the handlers of the calls in
 * progress.
 */
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>Marks components that handle UI events; each kind has its own interface below.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
/// <summary>
/// EventSystem sends this to the object that took the press, wherever the pointer is by then. It
/// also comes without a release, when a drag starts moving on a different object than the pressed
/// one.
/// </summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
/// <summary>
/// Sent on release only if the click handler found under the pointer is the one found at the press
/// and no drag movement has cancelled the click.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>
/// Sent at the press itself, to the object that would receive the drag, before the pointer has
/// moved past any threshold.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>
/// Goes to the nearest handler under the pointer at release, ahead of the dragged object's end-drag
/// event.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>
/// Delivers events to handler components: on one object, or on the nearest object up the hierarchy
/// that has an active handler of the kind. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// T is contravariant, so a function written for IEventSystemHandler also fits where one for a
    /// specific handler interface is expected.
    /// </summary>
    public delegate void EventFunction<in T>(T handler, BaseEventData data);

    /// <summary>
    /// These delegates are static and capture nothing, so sending an event allocates no closure.
    /// The cast requires matching data: a plain BaseEventData here throws InvalidCastException,
    /// which Execute logs once per handler while still returning true.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> Select = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> Move = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> Cancel = static (h, d) => h.OnCancel(d);

    /// <summary>
    /// Used as a stack by nested Execute calls on one thread. It has no initialiser because a
    /// thread-static one would run on the first thread only; each thread creates its list on first
    /// use.
    /// </summary>
    [ThreadStatic] static List<Component>? _scratch;

    /// <summary>Calls every active handler of kind T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        // A null target is allowed, so SetSelected can pass the old or new selection without
        // checking it.
        if (target == null || target.IsDestroyed) return false;
        var list = _scratch ??= new List<Component>();
        // An outer call may still be reading its own entries below this index. With two outer
        // handlers at 0 and 1, a nested call starts at 2 and removes only from 2 on, leaving the
        // outer entries in place.
        int start = list.Count;
        var comps = target.Components;
        // Matching handlers are gathered before any is called, so a handler may add or remove
        // components without disturbing the loop. One that gets disabled by an earlier handler in
        // the same delivery is still called.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) list.Add(comps[i]);
        int n = list.Count - start;
        try
        {
            for (int i = start; i < start + n; i++)
            {
                // The cast goes through object because C# has no direct conversion from Component
                // to the type parameter T.
                try { function((T)(object)list[i], data); }
                catch (Exception e) { Runtime.EngineLog.Exception(e); }
            }
        }
        finally { list.RemoveRange(start, n); }
        // Reports that a handler was found, not that it succeeded: one that threw still counts.
        return n > 0;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> up that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, EventFunction<T> function) where T : class, IEventSystemHandler
    {
        // The walk ends at the first match, so objects further up don't see the event. That object
        // is returned even if its handler threw, and EventSystem keeps it as the pressed object.
        var handler = GetEventHandler<T>(root);
        if (handler != null) Execute(handler, data, function);
        return handler;
    }

    public static bool CanHandleEvent<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        // Applies the same test as the gathering loop in Execute, so an object accepted here has a
        // handler to call there.
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> up with an active handler of kind T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root == null || root.IsDestroyed) return null;
        // Starts at the root's own transform, so the object itself wins over its parents; null
        // means that no ancestor matched either.
        for (var t = root.Transform; t != null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }
}
