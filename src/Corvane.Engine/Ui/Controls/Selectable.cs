using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// Base of controls: can be switched off (interactable), is selected by a press, and tints its
/// target graphic by state (normal, highlighted under the pointer, pressed, selected, disabled)
/// through the graphic's renderer colour, so no mesh is rebuilt.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    protected bool IsPointerInside, IsPointerDown, HasSelection;

    public bool Interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    protected internal override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected void ApplyTint()
    {
        if (TargetGraphic is not { IsDestroyed: false } g) return;
        g.CanvasRenderer.Color = !IsInteractable() ? DisabledColor : IsPointerDown ? PressedColor : IsPointerInside ? HighlightedColor : HasSelection ? SelectedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) { IsPointerDown = true; ApplyTint(); } }
    public virtual void OnPointerUp(PointerEventData e) { IsPointerDown = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; ApplyTint(); }
    public virtual void OnSelect(BaseEventData e) { HasSelection = true; ApplyTint(); }
    public virtual void OnDeselect(BaseEventData e) { HasSelection = false; ApplyTint(); }

    protected internal override void OnEnable() => ApplyTint();
    protected internal override void OnDisable() { IsPointerDown = IsPointerInside = HasSelection = false; }
}
