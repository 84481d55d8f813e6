using System.Globalization;
using System.Numerics;
using System.Text;

namespace Corvane.Engine.Ui;

/// <summary>
/// An editable line of text. Selecting it (a press on it) starts editing: typed characters go in at
/// the caret, backspace and delete remove, left, right, home and end move the caret, and return or
/// losing the selection ends the edit. <see cref="OnValueChanged"/> reports each edit and
/// <see cref="OnEndEdit"/> the text when editing ends. The caret moves by text elements, so a CJK
/// character or an emoji is one step.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    string _text = "";
    int _caret;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSubmitText { get; } = new();

    /// <summary>Shows the text.</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Placed at the caret while editing.</summary>
    public RectTransform? Caret { get; set; }
    /// <summary>Most characters (text elements) accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; private set; }

    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Caret position in text elements from the start.</summary>
    public int CaretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, ElementCount(_text)); ShowCaret(); } }

    static int ElementCount(string s) => new StringInfo(s).LengthInTextElements;

    static int CharIndex(string s, int element)
    {
        if (element <= 0) return 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        int n = 0;
        while (e.MoveNext()) { if (n == element) return e.ElementIndex; n++; }
        return s.Length;
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && ElementCount(value) > CharacterLimit) value = value[..CharIndex(value, CharacterLimit)];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, ElementCount(_text));
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    void Show()
    {
        if (TextComponent != null) TextComponent.text = _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        ShowCaret();
    }

    void ShowCaret()
    {
        if (Caret == null) return;
        Caret.SceneObject.SetActive(IsFocused);
        if (!IsFocused || TextComponent == null) return;
        // The caret stands at the pen position of the glyph after it, or after the last glyph.
        var gen = TextComponent.CachedTextGenerator;
        int glyph = 0, element = 0;
        var en = StringInfo.GetTextElementEnumerator(_text);
        while (element < _caret && en.MoveNext()) { glyph += ((string)en.Current).EnumerateRunes().Count(r => r.Value != '\n' && r.Value != '\r'); element++; }
        float x;
        if (glyph < gen.CharacterCount) x = gen.Characters[glyph].CursorPos.X;
        else if (gen.CharacterCount > 0) { var c = gen.Characters[gen.CharacterCount - 1]; x = c.CursorPos.X + c.CharWidth; }
        else x = TextComponent.RectTransform.Rect.XMin;
        var world = TextComponent.Transform.TransformPoint(new Vector3(x, 0, 0));
        var local = Caret.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
        var lp = Caret.LocalPosition;
        Caret.LocalPosition = new Vector3(local.X, lp.Y, lp.Z);
    }

    public void ActivateInputField()
    {
        if (IsFocused) return;
        IsFocused = true;
        _caret = ElementCount(_text);
        ShowCaret();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        ShowCaret();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData e) { base.OnSelect(e); if (IsInteractable()) ActivateInputField(); }
    public override void OnDeselect(BaseEventData e) { DeactivateInputField(); base.OnDeselect(e); }
    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) ActivateInputField(); }

    /// <summary>Applies this frame's typing and editing keys while focused.</summary>
    public void OnUpdateSelected(BaseEventData e)
    {
        if (!IsFocused) return;
        var typed = UiInput.InputString;
        if (UiInput.GetKeyDown(UiKey.Backspace) && _caret > 0)
        {
            int from = CharIndex(_text, _caret - 1), to = CharIndex(_text, _caret);
            _caret--;
            SetText(_text.Remove(from, to - from), true);
        }
        if (UiInput.GetKeyDown(UiKey.Delete) && _caret < ElementCount(_text))
        {
            int from = CharIndex(_text, _caret), to = CharIndex(_text, _caret + 1);
            SetText(_text.Remove(from, to - from), true);
        }
        if (UiInput.GetKeyDown(UiKey.Left)) CaretPosition = _caret - 1;
        if (UiInput.GetKeyDown(UiKey.Right)) CaretPosition = _caret + 1;
        if (UiInput.GetKeyDown(UiKey.Home)) CaretPosition = 0;
        if (UiInput.GetKeyDown(UiKey.End)) CaretPosition = ElementCount(_text);
        if (typed.Length > 0)
        {
            var sb = new StringBuilder();
            foreach (var r in typed.EnumerateRunes()) if (r.Value >= 32 && r.Value != 127) sb.Append(r.ToString());
            if (sb.Length > 0)
            {
                int room = CharacterLimit > 0 ? CharacterLimit - ElementCount(_text) : int.MaxValue;
                var insert = sb.ToString();
                if (room <= 0) insert = "";
                else if (ElementCount(insert) > room) insert = insert[..CharIndex(insert, room)];
                if (insert.Length > 0)
                {
                    int at = CharIndex(_text, _caret);
                    _caret += ElementCount(insert);
                    SetText(_text.Insert(at, insert), true);
                }
            }
        }
        if (UiInput.GetKeyDown(UiKey.Return))
        {
            OnSubmitText.Invoke(_text);
            DeactivateInputField();
        }
        e.Use();
    }
}
