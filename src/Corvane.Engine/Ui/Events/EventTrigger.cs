/*
 * Lets listeners be attached to UI events at run time instead of writing a handler class for each.
 * ExecuteEvents calls the interface methods, each passes its kind to Run, and Run invokes the
 * callbacks of the matching entries. Since the component implements all the handler interfaces,
 * its object counts as a handler for each kind while it is active, even with no entries: events
 * sent up the hierarchy stop here, and a press on it selects it.
 */
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

public enum EventTriggerType
{
    /// <summary>
    /// Values follow position, from PointerEnter = 0 to Cancel = 16, so inserting a kind in the
    /// middle renumbers those after it.
    /// </summary>
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, Drop, Scroll, UpdateSelected,
    Select, Deselect, Move, InitializePotentialDrag, BeginDrag, EndDrag, Submit, Cancel,
}

/// <summary>
/// Receives every pointer and selection event of its object. Each handler method is virtual
/// (subclasses react to the kinds they need) and by default calls the listeners of the entries
/// registered for that kind.
/// </summary>
public class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public sealed class Entry
    {
        /// <summary>
        /// Left unset, this is PointerEnter, the zero value.
        /// </summary>
        public EventTriggerType EventId { get; set; }
        /// <summary>
        /// Listeners get the base type and must cast to PointerEventData or AxisEventData for the
        /// details of those kinds.
        /// </summary>
        public UiEvent<BaseEventData> Callback { get; } = new();
    }

    /// <summary>
    /// Entries added directly may repeat a kind; Run then calls them all in list order, while
    /// GetOrAdd returns the first.
    /// </summary>
    public List<Entry> Triggers { get; } = new();

    /// <summary>The entry of a kind, added when there is none.</summary>
    public Entry GetOrAdd(EventTriggerType kind)
    {
        foreach (var e in Triggers) if (e.EventId == kind) return e;
        var entry = new Entry { EventId = kind };
        Triggers.Add(entry);
        return entry;
    }

    void Run(EventTriggerType kind, BaseEventData data)
    {
        // Indexing with a fresh Count lets a listener append entries during the run, where foreach
        // would throw; an appended entry of the same kind is reached in this run. An exception
        // from a listener skips the entries after it.
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == kind) Triggers[i].Callback.Invoke(data);
    }

    /// <summary>
    /// An override that doesn't call the base method silences the registered listeners of that
    /// kind.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData e) => Run(EventTriggerType.PointerEnter, e);
    public virtual void OnPointerExit(PointerEventData e) => Run(EventTriggerType.PointerExit, e);
    public virtual void OnPointerDown(PointerEventData e) => Run(EventTriggerType.PointerDown, e);
    public virtual void OnPointerUp(PointerEventData e) => Run(EventTriggerType.PointerUp, e);
    public virtual void OnPointerClick(PointerEventData e) => Run(EventTriggerType.PointerClick, e);
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Run(EventTriggerType.InitializePotentialDrag, e);
    public virtual void OnBeginDrag(PointerEventData e) => Run(EventTriggerType.BeginDrag, e);
    public virtual void OnDrag(PointerEventData e) => Run(EventTriggerType.Drag, e);
    public virtual void OnEndDrag(PointerEventData e) => Run(EventTriggerType.EndDrag, e);
    public virtual void OnDrop(PointerEventData e) => Run(EventTriggerType.Drop, e);
    public virtual void OnScroll(PointerEventData e) => Run(EventTriggerType.Scroll, e);
    public virtual void OnUpdateSelected(BaseEventData e) => Run(EventTriggerType.UpdateSelected, e);
    public virtual void OnSelect(BaseEventData e) => Run(EventTriggerType.Select, e);
    public virtual void OnDeselect(BaseEventData e) => Run(EventTriggerType.Deselect, e);
    public virtual void OnMove(AxisEventData e) => Run(EventTriggerType.Move, e);
    public virtual void OnSubmit(BaseEventData e) => Run(EventTriggerType.Submit, e);
    public virtual void OnCancel(BaseEventData e) => Run(EventTriggerType.Cancel, e);
}
