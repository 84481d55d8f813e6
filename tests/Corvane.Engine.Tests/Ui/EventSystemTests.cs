/*
 * Checks how pointer, wheel and key input is turned into events and which object receives them.
 * Input is queued through UiInput or the fixture's Click and Drag and takes effect when the host
 * steps; IsPointerOverUi asks about a point directly. Recorder writes the events it receives into
 * a list, so whole sequences can be compared, order included. Objects are drawn by a step before
 * they are aimed at, because ray-casts work on what the last frame drew.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class EventSystemTests : UiFixture
{
    /// <summary>
    /// Handles the many kinds of event at once and logs a short word for each. The overrides do not
    /// call the base methods, so whatever EventTrigger does by itself is left out here.
    /// </summary>
    sealed class Recorder : EventTrigger
    {
        public readonly List<string> Log = new();
        public override void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public override void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public override void OnPointerDown(PointerEventData e) => Log.Add("down");
        public override void OnPointerUp(PointerEventData e) => Log.Add("up");
        public override void OnPointerClick(PointerEventData e) => Log.Add("click");
        public override void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public override void OnDrag(PointerEventData e) => Log.Add("drag");
        public override void OnEndDrag(PointerEventData e) => Log.Add("end");
        public override void OnSelect(BaseEventData e) => Log.Add("select");
        public override void OnDeselect(BaseEventData e) => Log.Add("deselect");
        public override void OnUpdateSelected(BaseEventData e) => Log.Add("update");
        public override void OnScroll(PointerEventData e) => Log.Add("scroll");
        public override void OnSubmit(BaseEventData e) => Log.Add("submit");
        public override void OnMove(AxisEventData e) => Log.Add("move " + e.MoveDir);
    }

    [Fact]
    public void A_click_on_two_stacked_buttons_reaches_only_the_front_one()
    {
        var back = Add<Image>("back", Canvas.Transform, 400, 300, 200, 100).SceneObject.AddComponent<Button>();
        // Added after the back button with the same centre, so it lies on top. It covers x 350 to
        // 450 of the back one's 300 to 500, which leaves 330 to the back button alone.
        var front = Add<Image>("front", Canvas.Transform, 400, 300, 100, 50).SceneObject.AddComponent<Button>();
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        Host.Step();

        Click(400, 300);
        Assert.Equal((0, 1), (backClicks, frontClicks));
        Click(330, 300); // only the back one is there
        Assert.Equal((1, 1), (backClicks, frontClicks));
        front.SceneObject.GetComponent<Image>()!.RaycastTarget = false; // no longer a ray-cast target: the click goes through
        Click(400, 300);
        Assert.Equal((2, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_hierarchy()
    {
        var panel = Add<Image>("panel", Canvas.Transform, 400, 300, 300, 300);
        var button = panel.SceneObject.AddComponent<Button>();
        var label = Add<Image>("label", panel.Transform, 400, 300, 50, 20);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Host.Step();
        Click(400, 300); // hits the label, which has no handler
        Assert.Equal(1, clicks);
        // The ray-cast still names the label although the click went to the panel above it: what
        // was hit and who handles it are kept apart.
        Assert.Equal(label.SceneObject, Events.Pointer.PointerCurrentRaycast.SceneObject);
    }

    [Fact]
    public void A_press_move_release_sequence_gives_down_begin_drag_end_up_and_no_click()
    {
        var rec = Add<Image>("target", Canvas.Transform, 400, 300, 300, 300).SceneObject.AddComponent<Recorder>();
        Host.Step();
        // A separate move and step first, so that "enter" is logged ahead of the press.
        UiInput.MoveTo(new Vector2(400, 300)); Host.Step();
        // The target spans x 250 to 550, so the release at 430 is still on it. The click is
        // missing because a drag took place, not because the pointer left.
        Drag(new Vector2(400, 300), new Vector2(430, 300), 3);
        // The selected object's "update" opens a frame, ahead of that frame's pointer events. Read
        // that way the frames are: down and select; update, begin and drag; update and drag,
        // twice; update, up and end.
        Assert.Equal(new[] { "enter", "down", "select", "update", "begin", "drag", "update", "drag", "update", "drag", "update", "up", "end" },
            rec.Log.ToArray());
        Assert.DoesNotContain("click", rec.Log);
    }

    [Fact]
    public void Moving_in_and_out_gives_enter_and_exit_to_the_object_and_its_parents_once()
    {
        var outer = Add<Image>("outer", Canvas.Transform, 400, 300, 400, 400).SceneObject.AddComponent<Recorder>();
        var inner = Add<Image>("inner", outer.Transform, 400, 300, 100, 100).SceneObject.AddComponent<Recorder>();
        Host.Step();
        UiInput.MoveTo(new Vector2(250, 300)); Host.Step(); // outer only
        UiInput.MoveTo(new Vector2(400, 300)); Host.Step(); // into inner: outer stays entered
        UiInput.MoveTo(new Vector2(700, 300)); Host.Step(); // off both
        // Passing into the inner image must not log an exit on the outer one, since a parent
        // counts as entered while the pointer is over its child.
        Assert.Equal(new[] { "enter", "exit" }, outer.Log);
        Assert.Equal(new[] { "enter", "exit" }, inner.Log);
    }

    [Fact]
    public void The_selected_object_gets_update_selected_each_frame_submit_move_and_deselect()
    {
        var rec = Add<Image>("sel", Canvas.Transform, 200, 300, 100, 100).SceneObject.AddComponent<Recorder>();
        Add<Image>("other", Canvas.Transform, 600, 300, 100, 100);
        Host.Step();
        Click(200, 300);
        Assert.Same(rec.SceneObject, Events.CurrentSelected);
        // Drops the entries of the selecting click itself, so the list below starts with the first
        // idle frame.
        rec.Log.Clear();
        Host.StepFrames(2);
        // Both keys are handled in one frame: after the update comes submit for Return, then the
        // move for Left.
        UiInput.PressKey(UiKey.Return); UiInput.PressKey(UiKey.Left); Host.Step();
        Click(600, 300); // a press elsewhere deselects
        Assert.Equal(new[] { "update", "update", "update", "submit", "move Left", "update", "deselect", "exit" }, rec.Log.ToArray());
        // The other image has nothing that can be selected, so the press clears the selection and
        // does not pass it on.
        Assert.Null(Events.CurrentSelected);
    }

    [Fact]
    public void The_wheel_scrolls_the_object_under_the_pointer()
    {
        var rec = Add<Image>("s", Canvas.Transform, 400, 300, 100, 100).SceneObject.AddComponent<Recorder>();
        Host.Step(); // drawn once: ray-casts only hit what the last frame drew
        UiInput.MoveTo(new Vector2(400, 300)); UiInput.Scroll(new Vector2(0, 1)); Host.Step();
        Assert.Contains("scroll", rec.Log);
        Assert.Equal(new Vector2(0, 1), Events.Pointer.ScrollDelta);
    }

    [Theory]
    [InlineData(400, 300, true)]
    [InlineData(700, 100, false)]
    public void The_pointer_over_ui_query_answers_whether_a_ray_cast_hits(float x, float y, bool over)
    {
        // The image covers x 350 to 450 and y 250 to 350. The query takes its point as an
        // argument, so no pointer has to be moved there.
        Add<Image>("i", Canvas.Transform, 400, 300, 100, 100);
        Host.Step();
        Assert.Equal(over, Events.IsPointerOverUi(new Vector2(x, y)));
    }

    // A graphic scaled to nothing (as a pop-in starts) covers no point; its transform has no inverse.
    [Theory]
    [InlineData(0, 0, 100, 100)]
    [InlineData(0, 1, 100, 100)]
    [InlineData(0, 0, 400, 300)]
    [InlineData(1, 0, 300, 200)]
    public void A_graphic_scaled_to_nothing_is_not_hit(float sx, float sy, float x, float y)
    {
        // Fills the whole screen, so each tested point is hit at first and the later miss can only
        // come from the scale.
        var panel = Add<Image>("panel", Canvas.Transform, 400, 300, 800, 600);
        Host.Step();
        Assert.True(Events.IsPointerOverUi(new Vector2(x, y)));
        // One axis at zero is enough to collapse the panel. The point (400, 300) matters most, as
        // it is the centre onto which the panel shrinks and would be the likeliest to count as
        // inside.
        panel.Transform.LocalScale = new Vector3(sx, sy, 1);
        Host.Step();
        Assert.False(Events.IsPointerOverUi(new Vector2(x, y)));
    }

    /// <summary>
    /// Lets through only points left of x 400, the middle of the image it is attached to, so that
    /// one image has both an accepted and a refused half.
    /// </summary>
    sealed class LeftHalfOnly : Component, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => screenPoint.X < 400;
    }

    [Fact]
    public void Ray_cast_filters_canvas_groups_and_clips_decide_what_is_hit()
    {
        var filtered = Add<Image>("f", Canvas.Transform, 400, 500, 200, 50);
        filtered.SceneObject.AddComponent<LeftHalfOnly>();
        // The group has no graphic of its own; what is hit is the image below it. The switch must
        // therefore reach down to children, and it is checked without a step in between.
        var group = Add<CanvasGroup>("g", Canvas.Transform, 400, 300, 200, 50);
        Add<Image>("gi", group.Transform, 400, 300, 200, 50);
        var clip = Add<RectMask2D>("clip", Canvas.Transform, 400, 100, 100, 50);
        // The image spans x 250 to 550 but its parent clips to 350 to 450, so 420 lies within both
        // and 520 only on the image.
        var clipped = Add<Image>("ci", clip.Transform, 400, 100, 300, 50);
        Host.Step();
        Assert.True(Events.IsPointerOverUi(new Vector2(350, 500)));
        Assert.False(Events.IsPointerOverUi(new Vector2(450, 500)));
        Assert.True(Events.IsPointerOverUi(new Vector2(400, 300)));
        group.BlocksRaycasts = false;
        Assert.False(Events.IsPointerOverUi(new Vector2(400, 300)));
        Assert.True(Events.IsPointerOverUi(new Vector2(420, 100)));
        Assert.False(Events.IsPointerOverUi(new Vector2(520, 100)));  // on the graphic but outside the clip
        Assert.True(clipped.CanvasRenderer.HasRectClipping);
        Assert.Equal(new Rect(350, 75, 100, 50), clipped.CanvasRenderer.ClipRect);
    }
}
