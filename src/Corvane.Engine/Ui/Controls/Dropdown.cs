/*
 * Holds a list of options and the index of the chosen one, and builds a pop-up list on demand to
 * change it. Show makes a blocker under the root canvas and a toggle per option inside the
 * template, then switches the template on; Hide destroys the blocker and toggles and switches the
 * template off. The blocker doubles as the open flag, so both methods do nothing when the list is
 * already in the state they lead to. A picked toggle goes through Value, the same path as code
 * that sets the choice, and then through Hide.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// A choice among options. A click shows the option list: the template object is switched on and
/// filled with one item per option (a toggle with the option's text, the chosen one on), with a
/// blocker behind it over the whole canvas that closes the list when clicked. Clicking an item
/// chooses it, closes the list and raises <see cref="OnValueChanged"/> with its index.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData(string text = "", Sprite? image = null)
    {
        public string Text { get; set; } = text;
        public Sprite? Image { get; set; } = image;
    }

    int _value;
    /// <summary>
    /// Non-null exactly while the list is open; IsExpanded reads it.
    /// </summary>
    SceneObject? _blocker;
    /// <summary>
    /// Filled by Show in option order and emptied by Hide, so an index here matches the option's
    /// index at the time of opening.
    /// </summary>
    readonly List<Toggle> _items = new();

    public List<OptionData> Options { get; } = new();
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The list's container, inactive while the list is hidden; items are made inside it.</summary>
    public RectTransform? Template { get; set; }
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    public float ItemHeight { get; set; } = 30f;
    public int ItemFontSize { get; set; } = 16;
    public Color ItemColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = Color.Black;

    public bool IsExpanded => _blocker != null;
    public IReadOnlyList<Toggle> Items => _items;

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With no options there is no range to clamp to, so the index is kept as given. With 3
        // options, 7 becomes 2 and -1 becomes 0.
        if (Options.Count > 0) v = Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        // The caption is refreshed even when the index is unchanged, because the option's text may
        // have been edited; listeners run last and see the new state.
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) Options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    /// <summary>
    /// The index returns to 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        // An index past the end, as after clearing the options, shows an empty caption instead of
        // throwing.
        if (CaptionText != null) CaptionText.text = _value < Options.Count ? Options[_value].Text : "";
    }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) Show(); }
    public void OnSubmit(BaseEventData e) { if (IsInteractable()) Show(); }
    public void OnCancel(BaseEventData e) => Hide();

    public void Show()
    {
        // Needs a template and a canvas above this control; otherwise the list stays closed.
        if (IsExpanded || Template == null || GetComponentInParent<Canvas>() is not { } canvas) return;
        var root = canvas.RootCanvas;
        _blocker = new SceneObject("Blocker");
        var brt = _blocker.AddComponent<RectTransform>();
        brt.SetParent(root.Transform, false);
        // Anchored to all four corners with no extra size, the blocker covers the root canvas at
        // whatever size it has.
        brt.AnchorMin = Vector2.Zero; brt.AnchorMax = Vector2.One; brt.SizeDelta = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        // The list draws, and is hit, above the blocker.
        var listCanvas = Template.SceneObject.GetComponent<Canvas>() ?? Template.SceneObject.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        // The offsets are relative to the root: with the root at 5, the list gets 30005 and the
        // blocker 30004, one below it.
        listCanvas.SortingOrder = root.SortingOrder + 30000;
        if (Template.SceneObject.GetComponent<GraphicRaycaster>() == null) Template.SceneObject.AddComponent<GraphicRaycaster>();
        var blockerCanvas = _blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortingOrder = root.SortingOrder + 29999;
        _blocker.AddComponent<GraphicRaycaster>();

        for (int i = 0; i < Options.Count; i++) _items.Add(MakeItem(i));
        // Room for the stacked items: 4 options of height 30 need 120.
        Template.SetSizeWithCurrentAnchors(1, ItemHeight * Options.Count);
        // Switched on last, when the items are already in place.
        Template.SceneObject.SetActive(true);
    }

    Toggle MakeItem(int index)
    {
        var o = new SceneObject($"Item {index}: {Options[index].Text}");
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(Template, false);
        // Stretched along the container's top edge with the pivot at the item's own top, so the
        // offset below counts down from the top: at height 30, item 2 sits at -60.
        rt.AnchorMin = new Vector2(0, 1); rt.AnchorMax = new Vector2(1, 1); rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, ItemHeight);
        rt.AnchoredPosition = new Vector2(0, -index * ItemHeight);
        var background = o.AddComponent<Image>();
        background.Color = ItemColor;
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // Done before the listener is attached, so marking the current choice cannot itself choose
        // an item and close the list.
        toggle.SetIsOnWithoutNotify(index == _value);

        var label = new SceneObject("Item Label");
        var lrt = label.AddComponent<RectTransform>();
        lrt.SetParent(rt, false);
        lrt.AnchorMin = Vector2.Zero; lrt.AnchorMax = Vector2.One; lrt.SizeDelta = new Vector2(-16, 0);
        var text = label.AddComponent<Text>();
        text.text = Options[index].Text;
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        // Keeps the label from taking the pointer hit in place of the item behind it.
        text.RaycastTarget = false;

        int chosen = index;
        // The toggle's new state is ignored: switching the current choice off also picks it, which
        // closes the list without an event since the index is unchanged. Value comes first, so
        // OnValueChanged listeners run while the list is still open.
        toggle.OnValueChanged.AddListener(_ => { Value = chosen; Hide(); });
        return toggle;
    }

    public void Hide()
    {
        if (!IsExpanded) return;
        foreach (var item in _items) EngineObject.Destroy(item.SceneObject);
        _items.Clear();
        EngineObject.Destroy(_blocker);
        _blocker = null;
        Template?.SceneObject.SetActive(false);
    }

    protected internal override void Start()
    {
        Template?.SceneObject.SetActive(false);
        RefreshShownValue();
    }
}
