/*
 * Renders small UI scenes through a window host and checks what reaches the screen. The picture
 * tests build a canvas, step some frames, save a screenshot as a PNG, load it again and compare
 * single pixels through At, which flips y because texture rows count from the bottom. The last
 * test takes no picture and instead measures what drawing allocates. EngineLog is static, so tests
 * that show a LogViewer reset it before they build their scene.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Tests.Assets;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Window;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so window tests that
/// carry this name take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LaunchScreenWindowTests
{
    const int W = 640, H = 360;
    static readonly (byte, byte, byte, byte) Background = (40, 90, 160, 255), Bar = (230, 120, 20, 255);

    /// <summary>
    /// CreateDirectory succeeds when the folder already exists, so the property can be read any
    /// number of times.
    /// </summary>
    public static string ScreenshotDirectory => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screenshots")).FullName;

    static Image AddImage(string name, Transform parent, Sprite sprite)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().SetParent(parent, false);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A picture stretched over the whole canvas.</summary>
    static Image AddFullScreenImage(string name, Transform parent, Sprite sprite)
    {
        var image = AddImage(name, parent, sprite);
        image.RectTransform.AnchorMin = Vector2.Zero;
        image.RectTransform.AnchorMax = Vector2.One;
        image.RectTransform.SizeDelta = Vector2.Zero;
        return image;
    }

    /// <summary>Reads a screenshot pixel with y counted from the top, as the window shows it.</summary>
    static (byte, byte, byte, byte) At(Texture2D shot, int x, int yFromTop) => shot.GetPixel(x, shot.Height - 1 - yFromTop).ToBytes();

    [WindowFact]
    public void The_launch_screen_shows_the_background_the_half_filled_bar_and_the_log()
    {
        EngineLog.Reset();
        using var host = new WindowHost(W, H);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();

        var bgSprite = Sprite.FromTexture(Texture2D.LoadFromBytes(TestPictures.SolidPng(64, 36, Background)));
        AddFullScreenImage("background", canvas.Transform, bgSprite);

        var barSprite = Sprite.FromTexture(Texture2D.LoadFromBytes(TestPictures.SolidPng(40, 4, Bar)));
        var bar = AddImage("bar", canvas.Transform, barSprite);
        // Anchor and pivot are both the bottom centre, so the bar extends 200 to each side of x =
        // 320 and upwards from y = 60.
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        bar.RectTransform.SizeDelta = new Vector2(400, 40);
        bar.RectTransform.AnchoredPosition = new Vector2(0, 60);  // x 120..520, y 60..100 from the bottom
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // Half of the 400 pixels from the left edge: 120 + 200 = 320.
        bar.FillAmount = 0.5f;                                    // filled x 120..320

        var log = new SceneObject("log").AddComponent<LogViewer>();
        host.StepFrames(3);
        // Logged when the viewer is already running, so the two frames that follow must pick the
        // line up and draw it.
        EngineLog.Info("boot: 登录 ready");
        host.StepFrames(2);

        var path = Path.Combine(ScreenshotDirectory, "launch-screen.png");
        // Removes the picture of an earlier run, so that a screenshot that was not written fails
        // the load instead of passing on old pixels. Delete accepts a missing file.
        File.Delete(path);
        host.TakeScreenshot(path);
        var shot = Texture2D.LoadFromFile(path);

        Assert.Equal((W, H), (shot.Width, shot.Height));
        // The middle of the bar is 80 pixels from the bottom, and At counts from the top: 360 - 80
        // = 280.
        int barRow = H - 80;
        Assert.Equal(Background, At(shot, 600, 200));
        Assert.Equal(Background, At(shot, 60, 330));
        Assert.Equal(Bar, At(shot, 125, barRow));
        Assert.Equal(Bar, At(shot, 220, barRow));
        // This pixel and the next one checked lie 5 to each side of the fill edge at x = 320,
        // clear of any blending on the edge itself.
        Assert.Equal(Bar, At(shot, 315, barRow));
        Assert.Equal(Background, At(shot, 325, barRow));
        Assert.Equal(Background, At(shot, 420, barRow));
        Assert.Equal(Background, At(shot, 220, H - 50)); // below the bar
        Assert.Equal(Background, At(shot, 115, barRow)); // left of it

        // The log panel darkens the top strip, and its one line of text is drawn bright in it.
        var panel = At(shot, W - 5, 10);
        // Item3 is blue. The background's blue is 160, so a value under 100 shows the dark panel
        // on top of it.
        Assert.True(panel.Item3 < 100, $"panel pixel {panel}");
        // The background's red is only 40 and the panel darkens it, so in this strip a red above
        // 180 comes from the text.
        int bright = 0;
        for (int y = 6; y < 26; y++)
            for (int x = 6; x < 200; x++)
                if (At(shot, x, y).Item1 > 180) bright++;
        Assert.True(bright > 20, $"{bright} bright text pixels");
    }

    [WindowFact]
    public void A_log_viewer_at_the_bottom_shows_its_last_lines_in_a_band_of_that_many_lines()
    {
        EngineLog.Reset();
        using var host = new WindowHost(W, H);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // The texture is white and the image's tint supplies the background colour, so this also
        // relies on tinting being exact.
        var bg = AddFullScreenImage("background", canvas.Transform, Sprite.FromTexture(Texture2D.Solid(4, 4, Color.White)));
        bg.Color = Color.FromBytes(Background.Item1, Background.Item2, Background.Item3);
        var log = new SceneObject("log").AddComponent<LogViewer>();
        log.AtBottom = true;
        log.VisibleLines = 2;
        host.StepFrames(2);
        // Six lines go to a viewer that shows two, so the band must keep its height however many
        // lines are logged.
        for (int i = 0; i < 6; i++) EngineLog.Info("line " + i);
        host.StepFrames(2);

        var path = Path.Combine(ScreenshotDirectory, "log-at-bottom.png");
        File.Delete(path);
        host.TakeScreenshot(path);
        var shot = Texture2D.LoadFromFile(path);

        // Two lines of 16-pixel text (20 pixels each) and a margin of 6 above and below: 52 pixels.
        Assert.Equal(Background, At(shot, W - 5, 10));
        // The band starts 52 pixels above the bottom, so H - 54 is just outside it and H - 50 just
        // inside. The check at H - 3 falls in the lower margin.
        Assert.Equal(Background, At(shot, W - 5, H - 54));
        var band = At(shot, W - 5, H - 50);
        Assert.True(band.Item3 < 100, $"band pixel {band}");
        Assert.True(At(shot, W - 5, H - 3).Item3 < 100);
        int bright = 0;
        // The rows between the margins: 52 - 6 = 46 above the bottom down to 6, which is two lines
        // of 20.
        for (int y = H - 46; y < H - 6; y++)
            for (int x = 6; x < 100; x++)
                if (At(shot, x, y).Item1 > 180) bright++;
        Assert.True(bright > 20, $"{bright} bright text pixels in the band");
    }

    [WindowFact]
    public void A_screenshot_asked_for_inside_a_frame_captures_that_frame()
    {
        using var host = new WindowHost(W, H);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var image = AddFullScreenImage("full", canvas.Transform, Sprite.FromTexture(Texture2D.Solid(4, 4, Color.White)));
        image.Color = new Color(0, 1, 0);
        // Draws one green frame first, so the texture has been used before it changes. A shot of
        // this older frame would read green, not magenta.
        host.Step();

        // The picture changes colour on the GPU too: the pixels are re-uploaded after Apply.
        var path = Path.Combine(ScreenshotDirectory, "in-frame.png");
        File.Delete(path);
        // A white tint leaves the texture's colour as it is. If the new pixels were not uploaded,
        // the shot would be white.
        image.Color = Color.White;
        image.Sprite!.Texture.Fill(new Color(1, 0, 1));
        image.Sprite.Texture.Apply();
        var shooter = new SceneObject("shooter").AddComponent<ShootInLateUpdate>();
        // Both must be set before the next step, as LateUpdate uses them straight away.
        shooter.Host = host;
        shooter.Path = path;
        // One step has to do it all: LateUpdate asks for the shot, and the file is complete when
        // the step returns.
        host.Step();

        var shot = Texture2D.LoadFromFile(path);
        Assert.Equal((255, 0, 255, 255), At(shot, W / 2, H / 2));
    }

    [WindowFact]
    public void Steady_frames_draw_without_allocating()
    {
        EngineLog.Reset();
        using var host = new WindowHost(W, H);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var bars = new List<Image>();
        for (int i = 0; i < 50; i++)
        {
            var image = AddImage("bar" + i, canvas.Transform, Sprite.FromTexture(Texture2D.Solid(8, 8, Color.White)));
            image.Type = ImageType.Filled;
            image.RectTransform.AnchoredPosition = new Vector2(i * 4 - 100, 0);
            bars.Add(image);
        }
        new SceneObject("log").AddComponent<LogViewer>();
        // Latin and CJK glyphs both enter the font atlas during the warm-up, not while allocations
        // are counted.
        EngineLog.Info("日志 log line");
        // Buffers, textures and glyphs made on first use are paid for in these frames, before the
        // count starts.
        host.StepFrames(3);

        var backend = host.Backend;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++)
        {
            foreach (var b in bars) b.FillAmount = (frame + 1) / 10f; // meshes rebuilt, same size
            // Calls the backend directly instead of stepping the host, so the count covers the
            // fill changes and drawing but not the rest of a frame.
            backend.Render(host.World);
            backend.Present();
        }
        // The limit is exactly zero: a single small object allocated on this thread in ten frames
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    sealed class ShootInLateUpdate : Component
    {
        public WindowHost? Host;
        public string Path = "";
        /// <summary>
        /// Disables itself after the first shot, so later frames would not overwrite the file.
        /// </summary>
        protected internal override void LateUpdate() { Host!.TakeScreenshot(Path); Enabled = false; }
    }
}
