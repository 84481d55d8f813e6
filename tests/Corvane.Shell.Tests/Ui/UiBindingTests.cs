/*
 * Checks how Lua functions are attached to the events of UI controls and which arguments they
 * receive. A test builds controls on a UiScreen, publishes them as Lua globals with Set, binds
 * functions with Run, drives the pointer or keyboard, and reads the recorded calls back with Eval.
 * Some tests use an event's own AddListener, the others the Corvane.Util functions, which can also
 * store a fixed value to hand over at each call. Many recorders save select('#', ...) ahead of the
 * arguments, so a surplus or missing argument shows up in the count.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Ui;

public sealed class UiBindingTests : IDisposable
{
    readonly UiScreen s = new();

    public void Dispose() => s.Dispose();

    Toggle MakeToggle(string name, float x, float y)
    {
        // The image gives the toggle a 40 x 40 area that the pointer can hit.
        var box = s.Add<Image>(name, x, y, 40, 40);
        return box.SceneObject.AddComponent<Toggle>();
    }

    /// <summary>
    /// The value is pasted into the script as Lua source, which is why 'typed' carries its own
    /// quotes, and shown is how the listener prints it. A button passes nothing, so its listener
    /// sees nil. A vector arrives as a table and is printed as x;y.
    /// </summary>
    [Theory]
    [InlineData("Button", "OnClick", "", "nil")]
    [InlineData("Toggle", "OnValueChanged", "true", "true")]
    [InlineData("Slider", "OnValueChanged", "0.5", "0.5")]
    [InlineData("InputField", "OnEndEdit", "'typed'", "typed")]
    [InlineData("Dropdown", "OnValueChanged", "2", "2")]
    [InlineData("ScrollRect", "OnValueChanged", "Vector2.New(0.25, 1)", "0.25;1")]
    public void A_controls_event_takes_Lua_functions_as_listeners_and_removes_them_by_function(string control, string evt, string value, string shown)
    {
        // The control type is looked up by its full name in the engine's UI assembly, so the names
        // in the cases must match the class names exactly.
        var type = typeof(Button).Assembly.GetType("Corvane.Engine.Ui." + control)!;
        s.Set("ctl", s.Add<Image>("box", 100, 100, 40, 40).SceneObject.AddComponent(type));
        // With two dollar signs only double braces are filled in, so single braces remain Lua
        // tables. got and ev are globals because later Eval calls read them; the functions can be
        // local to this chunk.
        s.Run($$"""
            got = {}
            local function show(v) if type(v) == 'table' then return v.x .. ';' .. v.y end return tostring(v) end
            ev = ctl.{{evt}}
            local function a(v) got[#got + 1] = 'a:' .. show(v) end
            local function b(v) got[#got + 1] = 'b:' .. show(v) end
            ev:AddListener(a)
            ev:AddListener(b)
            ev:Invoke({{value}})
            ev:RemoveListener(a)
            ev:Invoke({{value}})
            """);
        // The first Invoke reaches a and then b, in the order they were added; after a is removed
        // the second reaches b alone. Removal therefore finds the listener by the Lua function it
        // was made from.
        Assert.Equal($"a:{shown},b:{shown},b:{shown}", s.Eval("table.concat(got, ',')"));
        Assert.Equal(1.0, s.Eval("ev.ListenerCount"));
        // AddListener refuses a value that is no function at once, unlike Corvane.Util.AddClick,
        // which fails only when the event fires. pcall takes the function itself, so ev is passed
        // explicitly as self.
        Assert.Equal("false true", s.Eval("(function() local ok, e = pcall(ev.AddListener, ev, 5) return tostring(ok) .. ' ' .. tostring(e:find('function') ~= nil) end)()"));
        s.Run("ev:RemoveAllListeners()");
        Assert.Equal(0.0, s.Eval("ev.ListenerCount"));
        // A failing listener is a Lua error of the script that invoked the event.
        s.Run("ev:AddListener(function() error('listener broke') end)");
        // Without a value the comma has to go too, or the generated Lua would not parse.
        string args = value == "" ? "ev" : "ev, " + value;
        Assert.Equal("false true", s.Eval($"(function() local ok, e = pcall(ev.Invoke, {args}) return tostring(ok) .. ' ' .. tostring(e:find('listener broke') ~= nil) end)()"));
    }

    [Fact]
    public void A_click_calls_a_listener_a_script_added_to_the_buttons_event()
    {
        s.Set("button", s.Add<Image>("button", 100, 100, 40, 40).SceneObject.AddComponent<Button>());
        s.Run("clicks = 0; button.OnClick:AddListener(function() clicks = clicks + 1 end)");
        s.Step();
        s.Click(120, 120);
        Assert.Equal(1.0, s.Eval("clicks"));
    }

    // As a pop-in starts: a button a script scaled to nothing takes no click until it is scaled up again.
    [Fact]
    public void A_button_a_script_scaled_to_nothing_takes_no_click()
    {
        s.Set("button", s.Add<Image>("button", 0, 0, 100, 100).SceneObject.AddComponent<Button>());
        s.Run("clicks = 0; button.OnClick:AddListener(function() clicks = clicks + 1 end); button.Transform.LocalScale = Vector3.New(0, 0, 1)");
        // Click steps a frame before it presses, so the new scale is in force when the hit is
        // looked up.
        s.Click(30, 30);
        Assert.Equal(0.0, s.Eval("clicks"));
        s.Run("button.Transform.LocalScale = Vector3.New(1, 1, 1)");
        s.Click(30, 30);
        // A total of one shows that the listener outlived the scaling and that the earlier click
        // was not held back and delivered later.
        Assert.Equal(1.0, s.Eval("clicks"));
    }

    [Fact]
    public void A_toggle_turned_on_gives_the_state_first_and_the_fixed_value_second()
    {
        s.Set("toggle", MakeToggle("toggle", 100, 100));
        // Each record holds the argument count first, then the arguments, so \"2 true a\" reads as
        // two arguments: the state and the fixed value.
        s.Run("got = {}; Corvane.Util.AddToggleClick(toggle, function(...) got[#got + 1] = {select('#', ...), ...} end, 'a')");
        s.Step();
        s.Click(120, 120);
        // The toggle starts off, so the first click reports true and this one false. Turning it
        // off calls the listener as well.
        s.Click(120, 120);
        Assert.Equal(2.0, s.Eval("#got"));
        Assert.Equal("2 true a", s.Eval("got[1][1] .. ' ' .. tostring(got[1][2]) .. ' ' .. got[1][3]"));
        Assert.Equal("2 false a", s.Eval("got[2][1] .. ' ' .. tostring(got[2][2]) .. ' ' .. got[2][3]"));
    }

    [Fact]
    public void Choosing_the_third_option_gives_the_fixed_value_first_and_index_2_second()
    {
        var field = s.Add<Image>("dropdown", 100, 400, 160, 30);
        var caption = s.Add<Text>("caption", 100, 400, 160, 30);
        // The caption covers the same rectangle as the field, so it is taken out of hit testing to
        // leave clicks to the field.
        caption.RaycastTarget = false;
        var list = s.Add<Image>("list", 100, 300, 160, 90);
        var dropdown = field.SceneObject.AddComponent<Dropdown>();
        dropdown.Template = list.RectTransform;
        dropdown.CaptionText = caption;
        // With the pivot at the top centre, the anchored position names the middle of the list's
        // top edge: x 100 + 160 / 2 = 180 and y 300 + 90 = 390. The pivot comes first because the
        // position is measured to it.
        dropdown.Template.Pivot = new Vector2(0.5f, 1);
        dropdown.Template.AnchoredPosition = new Vector2(180, 390);
        s.Step();
        s.Set("dropdown", dropdown);
        s.Run("""
            Corvane.Util.AddDropdown(dropdown, 'first')
            Corvane.Util.AddDropdown(dropdown, 'second')
            Corvane.Util.AddDropdown(dropdown, 'third')
            Corvane.Util.AddDropdownListener(dropdown, function(...) got = {select('#', ...), ...} end, 'a')
            """);
        // Options are added without the caption being shown again.
        Assert.Equal(["first", "second", "third"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("", caption.text);

        // The field spans x 100..260 and y 400..430, so this hits it and opens the list.
        s.Click(180, 415);
        Assert.True(dropdown.IsExpanded);
        s.Step();
        // Items stand 30 high from the list's top at y 390: the third spans 300..330.
        s.Click(180, 315);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        // got[1] is the argument count. The fixed value follows in got[2] and the zero-based index
        // in got[3], the reverse of the toggle's order.
        Assert.Equal(2.0, s.Eval("got[1]"));
        Assert.Equal("a", s.Eval("got[2]"));
        Assert.Equal(2.0, s.Eval("got[3]"));
    }

    [Fact]
    public void Two_bindings_of_one_function_make_one_click_call_it_twice_after_earlier_listeners()
    {
        var button = s.Add<Image>("button", 300, 300, 100, 40).SceneObject.AddComponent<Button>();
        var order = new List<string>();
        // AddClick adds to the event and does not replace its listeners, so this one still runs,
        // once for the click.
        button.OnClick.AddListener(() => order.Add("managed"));
        s.Set("button", button);
        // The same function is bound twice on purpose. Each binding is a listener of its own with
        // its own fixed value, so one click gives two calls in the order of binding.
        s.Run("""
            calls = {}
            local function f(a) calls[#calls + 1] = a end
            Corvane.Util.AddClick(button, f, 'one')
            Corvane.Util.AddClick(button, f, 'two')
            """);
        s.Click(350, 320);
        Assert.Equal("one two", s.Eval("table.concat(calls, ' ')"));
        Assert.Equal(["managed"], order);
    }

    [Fact]
    public void Slider_and_input_field_pass_only_the_new_value_and_scroll_views_only_the_fixed_value()
    {
        var track = s.Add<Image>("slider", 100, 200, 200, 20);
        var slider = track.SceneObject.AddComponent<Slider>();
        var fieldBox = s.Add<Image>("input", 100, 500, 200, 30);
        var input = fieldBox.SceneObject.AddComponent<InputField>();
        var view = s.Add<Image>("view", 500, 100, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The content is 400 high in a view of 200, with both tops at y 300, so it has 200 units
        // to scroll when dragged upwards.
        scroll.Content = s.Add<RectTransform>("content", 500, -100, 200, 400, view.Transform);
        scroll.Horizontal = false;
        s.Step();
        s.Set("slider", slider); s.Set("input", input); s.Set("scroll", scroll);
        s.Run("""
            values, texts, scrolls = {}, {}, {}
            Corvane.Util.SliderEvent(slider, function(...) values[#values + 1] = {select('#', ...), ...} end)
            Corvane.Util.InputEvent(input, function(...) texts[#texts + 1] = {select('#', ...), ...} end)
            Corvane.Util.ScrollViewEvent(scroll, function(...) scrolls[#scrolls + 1] = {select('#', ...), ...} end, 'list')
            """);

        // The track runs from x 100 to 300, so 250 stands for (250 - 100) / 200 = 0.75.
        s.Click(250, 210); // three quarters along the track
        Assert.Equal(1.0, s.Eval("values[1][1]"));
        Assert.Equal(0.75, (double)s.Eval("values[1][2]")!, 5);

        // The click focuses the field, which must happen before typed text can reach it.
        s.Click(150, 515);
        UiInput.Type("hé"); s.Step();
        // Typing may raise the event more than once, so the last record is compared with the full
        // text and the next check asks that every record has exactly one argument.
        Assert.Equal("1 hé", s.Eval("texts[#texts][1] .. ' ' .. texts[#texts][2]"));
        Assert.Equal(true, s.Eval("(function() for _, t in ipairs(texts) do if t[1] ~= 1 then return false end end return true end)()"));

        s.Drag(new Vector2(600, 150), new Vector2(600, 250));
        // How many scroll events a drag raises is left open, so one is enough. The record shows
        // the fixed value alone, without the scroll position.
        Assert.True((double)s.Eval("#scrolls")! >= 1);
        Assert.Equal("1 list", s.Eval("scrolls[1][1] .. ' ' .. scrolls[1][2]"));
    }

    /// <summary>
    /// Names are matched exactly, including case: onUpdateselect differs from the accepted
    /// onUpdateSelect by a single letter.
    /// </summary>
    [Theory]
    [InlineData("OnClick")]
    [InlineData("onclick")]
    [InlineData("ONCLICK")]
    [InlineData("onUpdateselect")]
    [InlineData("click")]
    public void An_event_name_differing_from_the_listed_ones_binds_nothing_and_adds_no_component(string name)
    {
        var panel = s.Add<Image>("panel", 100, 100, 100, 100);
        s.Set("panel", panel.SceneObject);
        s.Set("name", name);
        s.Run("clicked = 0; Corvane.Util.AddUIEvent(panel, name, function() clicked = clicked + 1 end, 'x')");
        s.Click(150, 150);
        // An unknown name leaves the object without a listener component, so a misspelt name has
        // no side effect and raises no error.
        Assert.Null(panel.SceneObject.GetComponent<EventTriggerListener>());
        Assert.Equal(0.0, s.Eval("clicked"));
    }

    [Fact]
    public void Listed_event_names_call_the_function_with_the_fixed_value_alone()
    {
        var panel = s.Add<Image>("panel", 100, 100, 100, 100);
        s.Set("panel", panel.SceneObject);
        // Each event gets its own name as the fixed value, so a call that delivered another
        // binding's value would not match name:1:name. The inner parentheses in tostring((...))
        // cut the arguments to the first.
        s.Run("""
            seen = {}
            for _, name in ipairs({'onClick', 'onDown', 'onUp', 'onEnter', 'onExit', 'onSelect', 'onBeginDrag', 'onDrag', 'onEndDrag'}) do
                Corvane.Util.AddUIEvent(panel, name, function(...) seen[#seen + 1] = name .. ':' .. select('#', ...) .. ':' .. tostring((...)) end, name)
            end
            """);
        s.Click(150, 150);
        // The drag stays inside the panel, which spans 100..200 both ways, and supplies the three
        // drag events. The move to (400, 400) then leaves the panel to raise onExit.
        s.Drag(new Vector2(150, 150), new Vector2(150, 190));
        UiInput.MoveTo(new Vector2(400, 400)); s.Step();
        var seen = (string)s.Eval("table.concat(seen, ' ')")!;
        foreach (var name in new[] { "onClick", "onDown", "onUp", "onEnter", "onExit", "onSelect", "onBeginDrag", "onDrag", "onEndDrag" })
            Assert.Contains($"{name}:1:{name}", seen);
        Assert.DoesNotContain(":0:", seen);
    }

    [Fact]
    public void Pausing_the_per_frame_selected_event_stops_and_resumes_its_calls()
    {
        var panel = s.Add<Image>("panel", 100, 100, 100, 100);
        s.Set("panel", panel.SceneObject);
        s.Run("ticks = 0; Corvane.Util.AddUIEvent(panel, 'onUpdateSelect', function() ticks = ticks + 1 end)");
        s.Click(150, 150); // selects the panel
        double Ticks() => (double)s.Eval("ticks")!;

        // The click's own frames may already have counted ticks, so later counts are measured from
        // here, one tick a frame while the panel is selected.
        double before = Ticks();
        s.Step(3);
        Assert.Equal(before + 3, Ticks());

        // Pausing another event of the same panel changes nothing: two frames bring the count from
        // 3 to 5.
        s.Run("Corvane.Util.PauseUIEvent(panel, 'onSelect', 1)");
        s.Step(2);
        Assert.Equal(before + 5, Ticks());

        s.Run("Corvane.Util.PauseUIEvent(panel, 'onUpdateSelect', 1)");
        s.Step(3);
        Assert.Equal(before + 5, Ticks());

        // 0 resumes the calls. The three frames spent paused are not made up: the count goes from
        // 5 to 7, not 10.
        s.Run("Corvane.Util.PauseUIEvent(panel, 'onUpdateSelect', 0)");
        s.Step(2);
        Assert.Equal(before + 7, Ticks());

        // The flag also works as a string: '1' pauses like the number 1.
        s.Run("Corvane.Util.PauseUIEvent(panel, 'onUpdateSelect', '1')");
        s.Step(2);
        Assert.Equal(before + 7, Ticks());
    }

    [Fact]
    public void A_value_that_is_not_a_function_is_accepted_and_fails_with_an_invalid_cast_when_the_event_fires()
    {
        var button = s.Add<Image>("button", 300, 300, 100, 40).SceneObject.AddComponent<Button>();
        s.Set("button", button);
        s.Run("Corvane.Util.AddClick(button, 'not a function', 1)");
        Assert.DoesNotContain(s.Shell.Log, m => m.Contains("InvalidCast"));
        s.Click(350, 320);
        // The failure goes to the shell's log and does not escape from Click, so one bad binding
        // does not stop the frame. The check before the click shows that binding alone logged
        // nothing of the kind.
        Assert.Contains(s.Shell.Log, m => m.Contains("InvalidCastException") && m.Contains("a string"));
    }

    [Fact]
    public void Binding_to_a_missing_control_is_a_lua_error()
    {
        // The control is checked when binding, so the error reaches the calling script and names
        // the argument's position and the expected type.
        var e = Assert.Throws<Corvane.Lua.LuaException>(() => s.Run("Corvane.Util.AddClick(nil, function() end, 1)"));
        Assert.Contains("bad argument #1 to 'AddClick' (Button expected, got nil)", e.LuaMessage);
    }

    [Fact]
    public void A_drag_on_a_long_press_element_scrolls_its_view_only_once_one_is_set()
    {
        var view = s.Add<Image>("view", 400, 100, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = s.Add<RectTransform>("content", 400, -100, 200, 400, view.Transform);
        // Without inertia the content does not coast on after the release, so positions can be
        // compared right after a drag.
        scroll.Content = content; scroll.Horizontal = false; scroll.Inertia = false;
        var item = s.Add<Image>("item", 400, 150, 200, 50, content);
        item.SceneObject.AddComponent<LongPressListener>();
        s.Step();
        var start = content.AnchoredPosition;

        s.Drag(new Vector2(500, 170), new Vector2(500, 270));
        // The item lies over the view and its LongPressListener keeps the drag to itself, so the
        // content has not moved.
        Assert.Equal(start, content.AnchoredPosition);

        s.Set("item", item.SceneObject); s.Set("scroll", scroll);
        s.Run("SceneObjects.GetComponent(item, 'LongPressListener').scrollRect = scroll");
        // The content is still where it was, so the same start point hits the item again;
        // scrollRect is the only difference from the first drag.
        s.Drag(new Vector2(500, 170), new Vector2(500, 270));
        Assert.True(content.AnchoredPosition.Y > start.Y + 60, $"content moved up with the drag: {content.AnchoredPosition}");
    }
}
