/*
 * Checks a full-screen layer that reacts to input itself and hands clicks on to what lies beneath
 * it. Each test starts with two overlapping buttons under the layer, whose Lua click handlers
 * append their names to a table; simulated input then goes in through UiScreen, and Log returns
 * the names in the order they ran. That order matters as much as the content, since the layer's
 * own callback runs before the click is passed on.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Ui;

public sealed class EventThroughTests : IDisposable
{
    readonly UiScreen s = new();
    readonly EventThrough layer;

    /// <summary>Two buttons stacked at one place (the second drawn in front), and a clear layer over both.</summary>
    public EventThroughTests()
    {
        s.Set("back", s.Add<Image>("back", 100, 100, 200, 100).SceneObject.AddComponent<Button>());
        s.Set("front", s.Add<Image>("front", 150, 120, 100, 60).SceneObject.AddComponent<Button>());
        // Added last, so it lies over both buttons and meets the pointer first; its clear colour
        // does not stop it from taking input.
        var cover = s.Add<Image>("layer", 0, 0, UiScreen.Width, UiScreen.Height);
        cover.Color = Color.Clear;
        layer = cover.SceneObject.AddComponent<EventThrough>();
        s.Set("layer", layer);
        s.Run("""
            log = {}
            Corvane.Util.AddClick(back, function(a) log[#log + 1] = a end, 'back')
            Corvane.Util.AddClick(front, function(a) log[#log + 1] = a end, 'front')
            """);
    }

    public void Dispose() => s.Dispose();

    string Log() => (string)s.Eval("table.concat(log, ' ')")!;

    [Fact]
    public void A_click_on_two_stacked_buttons_behind_the_layer_reaches_only_the_front_one()
    {
        // This point lies inside both rectangles: the back one spans 100..300 by 100..200, the
        // front one 150..250 by 120..180.
        s.Click(200, 150);
        Assert.Equal("front", Log());
        s.Click(120, 110); // only the back button is under the pointer here
        Assert.Equal("front back", Log());
    }

    [Fact]
    public void The_click_callback_runs_once_and_every_click_is_still_passed_on()
    {
        s.Run("layer:AddClickEvent(function(a) log[#log + 1] = 'layer:' .. a end, 'x')");
        s.Click(200, 150);
        s.Click(200, 150);
        // The callback is used up by the first click, so the second adds only another front.
        Assert.Equal("layer:x front front", Log());
        Assert.Null(layer.clickCallBack);
    }

    [Fact]
    public void A_click_callback_that_re_arms_itself_from_inside_is_emptied_after_it_returns()
    {
        s.Run("""
            local function again() log[#log + 1] = 'again' end
            layer:AddClickEvent(function() log[#log + 1] = 'first'; layer:AddClickEvent(again) end)
            """);
        s.Click(200, 150);
        s.Click(200, 150);
        // The layer empties its callback after the call returns, which also wipes the one set from
        // inside; again is therefore never logged.
        Assert.Equal("first front front", Log());
    }

    [Fact]
    public void The_drag_callback_runs_on_the_next_press_and_clear_empties_both()
    {
        s.Run("layer:AddDragEvent(function(a) log[#log + 1] = 'press:' .. a end, 7)");
        s.Step();
        // Press and release get a frame each, which shows that the drag callback runs at the press
        // while the button waits for the release.
        UiInput.Press(new Vector2(200, 150)); s.Step();
        Assert.Equal("press:7", Log());
        UiInput.Release(); s.Step();
        Assert.Equal("press:7 front", Log());

        s.Run("""
            layer.clickCallBack = EventThrough.EventThroughFun(function() log[#log + 1] = 'made' end)
            layer:AddDragEvent(function() log[#log + 1] = 'never' end)
            layer:ClearEvent()
            """);
        s.Click(120, 110);
        Assert.Equal("press:7 front back", Log());
    }

    [Fact]
    public void A_callback_built_with_the_delegate_constructor_fires_on_click()
    {
        s.Run("layer.clickCallBack = EventThrough.EventThroughFun(function() log[#log + 1] = 'made' end)");
        s.Click(200, 150);
        Assert.Equal("made front", Log());
    }

    [Fact]
    public void A_drag_that_starts_on_the_layer_is_not_passed_on()
    {
        // A scroll view under the layer would move with any drag that reached it.
        var view = s.Add<Image>("view", 400, 300, 200, 200);
        // The view was added after the layer and would lie above it; index 0 moves it underneath,
        // where only a passed-on drag could reach it.
        view.RectTransform.SetSiblingIndex(0);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = s.Add<RectTransform>("content", 400, 100, 200, 400, view.Transform);
        // The content is 400 high in a view of 200, so a vertical drag has room to move it.
        scroll.Content = content; scroll.Horizontal = false;
        s.Step();
        var start = content.AnchoredPosition;
        s.Drag(new Vector2(500, 350), new Vector2(500, 450));
        Assert.Equal(start, content.AnchoredPosition);
        Assert.Equal("", Log());
    }
}
