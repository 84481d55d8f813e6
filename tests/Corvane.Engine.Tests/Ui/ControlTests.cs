/*
 * Drives the interactive controls the way a user would, through clicks, drags and typed keys, and
 * checks their values, events and visible state. UiFixture supplies the canvas, the host and the
 * input helpers; elements are placed by centre and size in screen pixels. A test builds its
 * control, attaches listeners, steps once so that the control is drawn and can be hit, and only
 * then sends input. MakeList builds the scroll view shared by the three scrolling tests.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class ControlTests : UiFixture
{
    [Fact]
    public void Toggles_in_a_group_report_their_changes_and_keep_one_on()
    {
        var group = Canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Add<Image>("a", Canvas.Transform, 200, 300, 100, 100).SceneObject.AddComponent<Toggle>();
        var b = Add<Image>("b", Canvas.Transform, 600, 300, 100, 100).SceneObject.AddComponent<Toggle>();
        a.Group = group; b.Group = group;
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add($"a {v}"));
        b.OnValueChanged.AddListener(v => log.Add($"b {v}"));
        Host.Step();
        Click(200, 300);
        Click(600, 300);
        Click(600, 300); // the last one on stays on
        // The old toggle reports off before the new one reports on. The third click leaves no
        // entry, because a click on the only toggle that is on changes nothing until
        // AllowSwitchOff is set.
        Assert.Equal(new[] { "a True", "a False", "b True" }, log);
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        Click(600, 300);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Event_lists_append_remove_and_call_in_order()
    {
        var e = new UiEvent<int>();
        var log = new List<string>();
        // Kept in a variable because removal needs the same delegate; the lambda added next cannot
        // be removed singly.
        Action<int> first = v => log.Add($"1:{v}");
        e.AddListener(first);
        e.AddListener(v => log.Add($"2:{v}"));
        e.AddListener(first);
        e.Invoke(7);
        // The listener was added twice and one call removes one entry. The order "1:8", "2:8"
        // shows that the later entry went and the first kept its place.
        e.RemoveListener(first);
        e.Invoke(8);
        e.RemoveAllListeners();
        e.Invoke(9);
        Assert.Equal(new[] { "1:7", "2:7", "1:7", "1:8", "2:8" }, log);
    }

    [Theory]
    [InlineData(200f, false, 0.25f)]  // the slider spans x 150 to 350
    [InlineData(300f, false, 0.75f)]
    [InlineData(190f, true, 0f)]      // whole numbers from 0 to 2: 0.4 rounds to 0
    [InlineData(330f, true, 2f)]      // 1.8 rounds to 2
    public void A_slider_takes_its_value_from_the_pressed_point(float x, bool whole, float expected)
    {
        var slider = Add<Image>("s", Canvas.Transform, 250, 300, 200, 20).SceneObject.AddComponent<Slider>();
        // The range is set before the listener is attached, so the list counts only what the click
        // causes. At x 330 the share is (330 - 150) / 200 = 0.9, times 2 is 1.8, rounded to 2.
        if (whole) { slider.MaxValue = 2; slider.WholeNumbers = true; }
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Host.Step();
        Click(x, 300);
        Assert.Equal(expected, slider.Value, 3);
        // The slider starts at 0, so a press that yields 0 is no change and must not raise the
        // event.
        Assert.Equal(expected == 0 ? 0 : 1, values.Count);
    }

    [Fact]
    public void A_dropdown_shows_its_options_and_choosing_the_third_reports_index_two()
    {
        var dd = Add<Image>("dd", Canvas.Transform, 400, 500, 200, 30).SceneObject.AddComponent<Dropdown>();
        var caption = Add<Text>("caption", dd.Transform, 400, 500, 200, 30);
        var template = Add<Image>("template", dd.Transform, 400, 400, 200, 90);
        template.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Moving the pivot from the centre to the top edge would drop the 90 px high template by
        // half its height. Adding 45 puts its top back at y 445, which the click on the third item
        // relies on.
        template.RectTransform.AnchoredPosition += new Vector2(0, 45);
        dd.Template = template.RectTransform;
        dd.CaptionText = caption;
        dd.AddOptions(["red", "green", "blue"]);
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        Host.Step();
        // The template is only a pattern for the list, so it is hidden once the dropdown has run a
        // frame.
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.Equal("red", caption.text);

        Click(400, 500);
        Assert.True(dd.IsExpanded);
        Assert.Equal(3, dd.Items.Count);
        // Rows reach down from 445 to 415, 385 and 355, so 370 is the middle of the third.
        Click(400, 445 - 75); // the third item: 30 px rows from the template's top at y 445
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("blue", caption.text);
        Assert.False(dd.IsExpanded);
        Assert.False(template.SceneObject.ActiveSelf);

        Click(400, 500);
        Click(50, 50); // the blocker closes the list without choosing
        Assert.False(dd.IsExpanded);
        // Still the single entry from before: closing through the blocker must not report a choice
        // again.
        Assert.Equal(new[] { 2 }, chosen);
        dd.ClearOptions();
        Assert.Empty(dd.Options);
    }

    [Fact]
    public void An_input_field_takes_typing_at_the_caret_and_ends_editing_on_return()
    {
        var field = Add<Image>("field", Canvas.Transform, 400, 300, 300, 40).SceneObject.AddComponent<InputField>();
        var text = Add<Text>("text", field.Transform, 400, 300, 300, 40);
        field.TextComponent = text;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Host.Step();
        Click(400, 300);
        Assert.True(field.IsFocused);
        // Each input gets a frame of its own, so the edits arrive one after another. Three
        // characters typed in one frame count as one change.
        UiInput.Type("ab你"); Host.Step();
        UiInput.PressKey(UiKey.Left); Host.Step();
        UiInput.PressKey(UiKey.Backspace); Host.Step();
        UiInput.Type("X"); Host.Step();
        Assert.Equal("aX你", field.Text);
        // Left puts the caret before the last character, Backspace removes the b, and X goes in at
        // index 1, which leaves the caret at 2.
        Assert.Equal(2, field.CaretPosition);
        Assert.Equal("aX你", text.text);
        UiInput.PressKey(UiKey.Return); Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab你", "a你", "aX你" }, changes);
        Assert.Equal(new[] { "aX你" }, ends);
    }

    /// <summary>
    /// Builds a 200 px high view over 1000 px of content, so there are 800 px to scroll. Content
    /// moves upwards to scroll, so its anchored Y is 0 at the top and grows from there.
    /// </summary>
    ScrollRect MakeList(out RectTransform content)
    {
        var view = Add<Image>("view", Canvas.Transform, 400, 300, 200, 200);
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        content = Add<RectTransform>("content", view.Transform, 400, 300, 200, 1000);
        // Anchors and pivot come before the position, because the anchored position is measured
        // between them. Zero means "top edges together" only once both sit at the top.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero; // top edges together
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }

    [Fact]
    public void A_dragged_scroll_view_follows_then_glides_and_slows_down()
    {
        var scroll = MakeList(out var content);
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        Host.Step();
        UiInput.Press(new Vector2(400, 250)); Host.Step(1 / 60.0);
        // Six moves of 20 px, one per frame, give the view a steady speed to glide on with after
        // the release.
        for (int i = 1; i <= 6; i++) { UiInput.MoveTo(new Vector2(400, 250 + 20 * i)); Host.Step(1 / 60.0); }
        float atRelease = content.AnchoredPosition.Y;
        Assert.InRange(atRelease, 100, 120); // 120 moved, minus what the drag threshold kept
        UiInput.Release(); Host.Step(1 / 60.0);
        float speed0 = scroll.Velocity.Y;
        Assert.True(speed0 > 100, $"speed {speed0}");
        Host.StepFrames(30, 1 / 60.0);
        // Half a second later the glide must have lost more than half its speed without turning
        // back.
        Assert.True(scroll.Velocity.Y < speed0 * 0.5f && scroll.Velocity.Y >= 0);
        Assert.True(content.AnchoredPosition.Y > atRelease + 20);
        Assert.NotEmpty(positions);
        // Positions are reported as a fraction of the scroll range, not in pixels. Strictly
        // between 0 and 1 means the content has left one end and not reached the other.
        Assert.True(positions[^1].Y < 1 && positions[^1].Y > 0);
    }

    [Fact]
    public void A_scroll_view_pulled_past_its_edge_stretches_less_and_springs_back()
    {
        var scroll = MakeList(out var content);
        Host.Step();
        UiInput.Press(new Vector2(400, 300)); Host.Step(1 / 60.0);
        // Pulls down by 100 px while the content is already at its top, so it follows only in part
        // and its Y lies between -100 and 0.
        for (int i = 1; i <= 5; i++) { UiInput.MoveTo(new Vector2(400, 300 - 20 * i)); Host.Step(1 / 60.0); }
        float stretched = content.AnchoredPosition.Y;
        Assert.True(stretched < 0 && stretched > -100, $"stretched {stretched}");
        UiInput.Release(); Host.Step(1 / 60.0);
        // One second of frames for the spring; half a pixel of rest is accepted.
        Host.StepFrames(60, 1 / 60.0);
        Assert.InRange(content.AnchoredPosition.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void A_scroll_view_drag_can_be_handed_on_by_another_component()
    {
        var scroll = MakeList(out var content);
        scroll.Inertia = false;
        // The handlers are called directly, without the event system, so no drag threshold takes
        // its share and the full 290 - 250 = 40 px arrive. The same event object is moved on
        // between the calls, so the scroll view has to note the starting point itself.
        var e = new PointerEventData(Events) { Position = new Vector2(400, 250) };
        scroll.OnBeginDrag(e);
        e.Position = new Vector2(400, 290);
        scroll.OnDrag(e);
        scroll.OnEndDrag(e);
        Assert.Equal(40f, content.AnchoredPosition.Y, 3);
    }
}
