using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Hands drags on its element to a scroll view, so a list scrolls when dragged on an element that
/// takes presses itself. Clicks are taken and ignored, so they do not reach the objects behind.
/// </summary>
public sealed class LongPressListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public ScrollRect? scrollRect;

    public void OnBeginDrag(PointerEventData e) { if (scrollRect is { IsDestroyed: false } view) view.OnBeginDrag(e); }
    public void OnDrag(PointerEventData e) { if (scrollRect is { IsDestroyed: false } view) view.OnDrag(e); }
    public void OnEndDrag(PointerEventData e) { if (scrollRect is { IsDestroyed: false } view) view.OnEndDrag(e); }
    public void OnPointerClick(PointerEventData e) { }
}
