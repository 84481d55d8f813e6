/*
 * Draws UI scenes in the shared window and checks them by reading pixels back from a screenshot. A
 * test places objects at fixed screen rectangles through Add and Label, steps the host, calls
 * Shoot, then compares chosen points through Near or counts light pixels through Bright. The
 * expected colours follow from the layout numbers, so moving a rectangle means moving its probes
 * too. The window outlives a test, and Dispose empties the scene for the next one.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Window;

[Collection(ShellWindowCollection.Name)]
public sealed class UiScreenWindowTests(ShellWindow window) : IDisposable
{
    static readonly (int, int, int) Back = (30, 30, 60), Red = (220, 40, 40), Green = (40, 200, 60), Blue = (40, 80, 220),
        White = (255, 255, 255), Grey = (128, 128, 128);

    public void Dispose() => window.Clear();

    static Color C((int r, int g, int b) c) => Color.FromBytes((byte)c.r, (byte)c.g, (byte)c.b);

    /// <summary>A rectangle of size (w, h) with its bottom-left corner at (x, y) of the screen.</summary>
    static T Add<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new() =>
        UiRects.AtScreenCorner<T>(name, parent, x, y, w, h);

    static Text Label(string name, Transform parent, float x, float y, float w, float h, string value, int size, Color color)
    {
        var t = Add<Text>(name, parent, x, y, w, h);
        // With no raycast target on the label, a press over it goes to the control beneath.
        t.text = value; t.FontSize = size; t.Color = color; t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    static (int, int, int) At(Texture2D shot, int x, int y) => ScreenPixels.At(shot, x, y);

    static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, string what) => ScreenPixels.Near(expected, actual, what);

    /// <summary>
    /// Counts light pixels with x in x0..x1-1 and y in y0..y1-1. All three channels must exceed
    /// 180, so white ink counts while the background and half-shaded white (128) do not. The
    /// drop-down box at 204 would count, so keep scanned areas clear of it.
    /// </summary>
    static int Bright(Texture2D shot, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (At(shot, x, y) is var (r, g, b) && r > 180 && g > 180 && b > 180) n++;
        return n;
    }

    [WindowFact]
    public void A_screen_of_controls_a_masked_list_a_guide_hole_and_text_effects_draws_where_it_should()
    {
        var host = window.Host;
        var (_, canvas) = UiSetup.EventsAndCanvas("Canvas");
        var root = canvas.Transform;
        var white = Sprite.FromTexture(Texture2D.Solid(4, 4, Color.White));
        Add<Image>("bg", root, 0, 0, ShellWindow.Width, ShellWindow.Height).Color = C(Back);

        // Top band: button, toggle, slider, input field; the guide mask covers the band except the button.
        var buttonImage = Add<Image>("button", root, 10, 200, 60, 30);                 // x 10..70, y 200..230
        buttonImage.Sprite = white; buttonImage.Color = C(Red);
        int clicks = 0;
        buttonImage.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var box = Add<Image>("toggle", root, 80, 200, 30, 30);                          // x 80..110
        var check = Add<Image>("check", box.Transform, 87, 207, 16, 16);
        check.Color = C(Blue);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = true;
        var track = Add<Image>("slider", root, 120, 210, 100, 10);                      // x 120..220
        track.Color = new Color(0.5f, 0.5f, 0.5f);
        var fill = Add<Image>("fill", track.Transform, 120, 210, 0, 0);
        // AnchorMin is already zero from the helper, so with zero size the fill spans whatever its
        // anchors span. At value 0.5 that is x 120..170, which holds the probe at x 130.
        fill.RectTransform.AnchorMax = Vector2.One; fill.RectTransform.AnchoredPosition = Vector2.Zero;
        fill.Color = C(Green);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Value = 0.5f;
        var inputBox = Add<Image>("input", root, 230, 200, 80, 30);                     // x 230..310
        var input = inputBox.SceneObject.AddComponent<InputField>();
        input.TextComponent = Label("input text", inputBox.Transform, 234, 200, 72, 30, "", 18, Color.Black);
        input.Text = "ab";

        var guide = Add<OutMask>("guide", root, 0, 190, ShellWindow.Width, 50);        // y 190..240
        guide.Color = new Color(0, 0, 0, 0.5f);
        // The target's rectangle is the hole: there the button keeps its full colour and receives
        // presses, while the rest of the guide shades and catches them.
        guide._target = buttonImage.RectTransform;

        // Drop-down below the band.
        var dropBox = Add<Image>("dropdown", root, 230, 150, 80, 30);                   // y 150..180
        dropBox.Color = new Color(0.8f, 0.8f, 0.8f);
        var dropdown = dropBox.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = Label("caption", dropBox.Transform, 234, 150, 72, 30, "", 18, Color.Black);
        Util.AddDropdown(dropdown, "opt");
        dropdown.RefreshShownValue();

        // A stencil-masked scroll list: 8 rows of 25 in a 100-high view, the first row at the top.
        var view = Add<Image>("view", root, 10, 60, 100, 100);                          // x 10..110, y 60..160
        view.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // From y -40 with height 200, the content's top meets the view's top at 160. Row i starts
        // at 135 - 25i: row 0 fills 135..160, row 3 ends at the view's bottom edge 60, and row 4
        // (35..60) falls wholly outside.
        var content = Add<RectTransform>("content", view.Transform, 10, -40, 100, 200);
        scroll.Content = content; scroll.Horizontal = false;
        for (int i = 0; i < 8; i++) Add<Image>("row" + i, content, 10, 135 - i * 25, 100, 25).Color = i % 2 == 0 ? C(Green) : C(Blue);

        // Vertical text: a column at the right edge of its rectangle, top down.
        var vertical = Label("vertical", root, 120, 60, 40, 100, "竖排", 20, Color.White); // centre (140, 110)
        // Label gave a bottom-left pivot. With the pivot in the middle, the position must be the
        // centre (120 + 20, 60 + 50) to keep the same rectangle.
        vertical.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        vertical.RectTransform.AnchoredPosition = new Vector2(140, 110);
        vertical.SceneObject.AddComponent<VirticalText>();

        // Letter-spaced CJK: the second glyph moves 12 to the right.
        var spaced = Label("spaced", root, 170, 100, 140, 30, "你好", 20, Color.White);
        spaced.SceneObject.AddComponent<TextSpacing>()._textSpacing = 12;

        host.StepFrames(2);
        // Press and release get a frame apiece, so neither is lost within a single step.
        UiInput.Press(new Vector2(40, 215)); host.Step();   // through the hole: the button
        UiInput.Release(); host.Step();
        UiInput.Press(new Vector2(95, 215)); host.Step();   // on the mask: caught, the toggle stays on
        UiInput.Release(); host.Step();
        var shot = window.Shoot("ui-shell-screen");

        Assert.Equal((1, true), (clicks, toggle.IsOn));
        Near(Back, At(shot, 300, 20), "background");
        Near(Red, At(shot, 40, 215), "button in the hole");
        // Half black halves a channel: 255 gives 127.5, within tolerance of 128. The point sits in
        // the box's margin, outside the check that starts at (87, 207).
        Near(Grey, At(shot, 83, 203), "white toggle box under the mask");
        Near((20, 40, 110), At(shot, 95, 215), "blue check under the mask");
        Near((20, 100, 30), At(shot, 130, 215), "slider fill under the mask");
        Near((15, 15, 30), At(shot, 5, 235), "bare background under the mask");
        Near((204, 204, 204), At(shot, 300, 155), "drop-down box");
        Near(Green, At(shot, 60, 150), "first row");
        Near(Blue, At(shot, 60, 125), "second row");
        Near(Back, At(shot, 60, 45), "fifth row lies below the view: stencilled out");
        Near(Back, At(shot, 60, 165), "above the view");
        Assert.True(Bright(shot, 140, 160, 120, 160) > 40, "vertical text column at the right edge");
        // Ink in the left half would mean the column was not moved to the right edge.
        Assert.Equal(0, Bright(shot, 120, 139, 60, 160));
        // The spaced glyphs, where their quads lie (the text's pivot is at x 170): ink in each, none between.
        int firstEnd = 170 + (int)MathF.Ceiling(spaced.Mesh.GetVertex(2).Position.X);
        // A glyph quad has four vertices: 2 is on the first glyph's right edge, 4 on the second's
        // left, 6 on its right. Rounding outwards can only narrow the measured gap: edges at 19.4
        // and 32.6 give 190 and 202, so 12 still passes.
        int secondStart = 170 + (int)MathF.Floor(spaced.Mesh.GetVertex(4).Position.X);
        int secondEnd = 170 + (int)MathF.Ceiling(spaced.Mesh.GetVertex(6).Position.X);
        Assert.True(secondStart - firstEnd >= 12, $"glyphs {firstEnd}..{secondStart} apart by the spacing at least");
        Assert.True(Bright(shot, 170, firstEnd, 100, 130) > 20, "first CJK glyph");
        // Leaves out a pixel column beside either glyph, where smoothed edges may spill: with 190
        // and 202 it scans x 191..200.
        Assert.Equal(0, Bright(shot, firstEnd + 1, secondStart - 1, 100, 130));
        Assert.True(Bright(shot, secondStart, secondEnd, 100, 130) > 20, "second CJK glyph, spaced");
    }

    /// <summary>
    /// Probes include (130, 100), inside the target's 100..160 by 80..120. A hole left there would
    /// show 255 and a doubled cover about 64, so 128 proves exactly one layer.
    /// </summary>
    [WindowFact]
    public void A_guide_mask_whose_target_is_hidden_is_one_even_cover()
    {
        var host = window.Host;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;
        Add<Image>("control", root, 0, 0, ShellWindow.Width, ShellWindow.Height).Color = C((255, 255, 0));
        var target = Add<Image>("target", root, 100, 80, 60, 40);
        target.Color = C(Red);
        var guide = Add<OutMask>("guide", root, 0, 0, ShellWindow.Width, ShellWindow.Height);
        guide.Color = new Color(0, 0, 0, 0.5f);
        guide._target = target.RectTransform;
        host.StepFrames(2);
        // Hidden only after two frames with the hole in place, so the guide has to close it; Shoot
        // then steps three more frames before capturing.
        target.SceneObject.SetActive(false);

        var shot = window.Shoot("guide-mask-hidden-target");

        // One layer of half black over the yellow control everywhere, where the target was too.
        foreach (var (x, y) in new[] { (5, 5), (160, 120), (130, 100), (315, 235), (5, 235), (315, 5), (60, 200) })
            Near((128, 128, 0), At(shot, x, y), $"the cover at ({x}, {y})");
    }
}
