using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class UiScreenWindowTests
{
    const int W = 640, H = 360;
    static readonly (byte, byte, byte, byte) Back = (30, 30, 60, 255), Red = (220, 40, 40, 255), Green = (40, 200, 60, 255),
        Blue = (40, 80, 220, 255), White = (255, 255, 255, 255);

    static Color C((byte r, byte g, byte b, byte a) c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    /// <summary>Screenshot pixel with y counted from the bottom, as UI space has it.</summary>
    static (byte, byte, byte, byte) At(Texture2D shot, int x, int y) => shot.GetPixel(x, y).ToBytes();

    static T Add<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new() =>
        UiRects.AtCorner<T>(name, parent, x, y, w, h);

    [WindowFact]
    public void A_screen_of_controls_a_masked_list_and_cjk_text_draws_where_it_should()
    {
        UiInput.Reset();
        using var host = new WindowHost(W, H);
        var (_, canvas) = UiSetup.EventsAndCanvas();
        var white = Sprite.FromTexture(Texture2D.Solid(4, 4, Color.White));

        var bg = Add<Image>("bg", canvas.Transform, 0, 0, W, H);
        bg.Color = C(Back);

        var button = Add<Image>("button", canvas.Transform, 20, 280, 120, 50);       // x 20..140, y 280..330
        button.Sprite = white; button.Color = C(Red);
        var clicks = 0;
        button.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        var toggleBox = Add<Image>("toggle", canvas.Transform, 20, 200, 40, 40);     // x 20..60, y 200..240
        toggleBox.Color = C(White);
        var check = Add<Image>("check", toggleBox.Transform, 10, 10, 20, 20);
        check.Color = C(Blue);
        var toggle = toggleBox.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;

        var track = Add<Image>("slider", canvas.Transform, 20, 140, 200, 20);        // x 20..220
        track.Color = new Color(0.5f, 0.5f, 0.5f);
        var fill = Add<Image>("fill", track.Transform, 0, 0, 0, 0);
        fill.Color = C(Green);
        fill.RectTransform.AnchorMin = Vector2.Zero; fill.RectTransform.AnchorMax = Vector2.One;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;

        // A stencil-masked list: content taller than its viewport, rows alternating green and blue.
        var view = Add<Image>("view", canvas.Transform, 400, 100, 200, 150);          // x 400..600, y 100..250
        view.Color = C(White);
        view.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Add<RectTransform>("content", view.Transform, 0, -250, 200, 400); // y -150..250 in the screen, beyond the view
        scroll.Content = content; scroll.Horizontal = false;
        for (int i = 0; i < 8; i++)
        {
            var row = Add<Image>("row" + i, content, 0, 350 - i * 50, 200, 50);
            row.Color = i % 2 == 0 ? C(Green) : C(Blue);
        }

        // A clipped strip: a wide red bar inside a narrow rectangular clip.
        var clip = Add<RectMask2D>("clip", canvas.Transform, 250, 20, 60, 40);       // x 250..310
        var bar = Add<Image>("bar", clip.Transform, -100, 0, 300, 40);
        bar.Color = C(Red);

        var text = Add<Text>("text", canvas.Transform, 250, 280, 380, 60);
        text.text = "Hello 你好世界";
        text.FontSize = 32;
        text.Color = Color.White;

        host.StepFrames(2);
        UiInput.Press(new Vector2(80, 300)); host.Step();  // click the button
        UiInput.Release(); host.Step();
        UiInput.Press(new Vector2(40, 220)); host.Step();  // turn the toggle on
        UiInput.Release(); host.Step();
        UiInput.Press(new Vector2(170, 150)); host.Step(); // slider to 0.75
        UiInput.Release(); host.Step();
        host.StepFrames(2);

        var path = Path.Combine(LaunchScreenWindowTests.ScreenshotDirectory, "ui-screen.png");
        File.Delete(path);
        host.TakeScreenshot(path);
        var shot = Texture2D.LoadFromFile(path);
        UiInput.Reset();

        Assert.Equal((1, true), (clicks, toggle.IsOn));
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(Back, At(shot, 300, 200));
        Assert.Equal(Red, At(shot, 30, 320));
        Assert.Equal(Blue, At(shot, 40, 220));          // the check mark shows
        Assert.Equal(Green, At(shot, 160, 150));        // filled to 0.75 of 20..220
        Assert.Equal((122, 122, 122, 255), At(shot, 200, 150)); // grey 128 tinted 0.96 as the selected control
        // Masked list: rows show inside the view only; the white mask graphic itself is hidden.
        Assert.Equal(Green, At(shot, 500, 225));        // row 2 (y 200..250)
        Assert.Equal(Blue, At(shot, 500, 175));         // row 3
        Assert.Equal(Back, At(shot, 500, 270));         // row 1 lies above the view: stenciled out
        Assert.Equal(Back, At(shot, 500, 80));          // row 5 below the view
        // Clipped bar: red inside the clip only.
        Assert.Equal(Red, At(shot, 280, 40));
        Assert.Equal(Back, At(shot, 240, 40));
        Assert.Equal(Back, At(shot, 320, 40));
        // The text: bright pixels under the Latin word and under the CJK part.
        int Bright(int x0, int x1)
        {
            int n = 0;
            for (int y = 280; y < 340; y++) for (int x = x0; x < x1; x++) if (At(shot, x, y).Item1 > 200 && At(shot, x, y).Item3 > 200) n++;
            return n;
        }
        Assert.True(Bright(250, 330) > 80, "Latin text pixels");
        Assert.True(Bright(360, 500) > 150, "CJK text pixels");
    }
}
