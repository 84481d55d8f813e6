/*
 * Drives the Screenshot component in the test window and reads back the PNG files it writes.
 * CameraCanvas gives a canvas on which one unit is one screen pixel, so rectangles, pictures and
 * expected sizes share the same figures. Each test lays out images, steps frames, calls
 * ScreenshotByUIRect, steps again and then looks for the file. HOME points at a temporary folder
 * from the constructor until Dispose, and the file helpers look only there.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Window;

/// <summary>
/// HOME belongs to the whole process, so it matters that xUnit runs the tests of one collection one
/// after another.
/// </summary>
[Collection(ShellWindowCollection.Name)]
public sealed class ScreenshotWindowTests : IDisposable
{
    readonly ShellWindow window;
    readonly TempFolder homeFolder = new();
    /// <summary>
    /// Read by the field initializer, before the constructor body changes HOME. It is null if HOME
    /// was unset, and writing null back removes the variable again.
    /// </summary>
    readonly string? realHome = Environment.GetEnvironmentVariable("HOME");

    public ScreenshotWindowTests(ShellWindow window)
    {
        this.window = window;
        // The user's pictures folder follows HOME: keep test pictures out of the real one.
        Environment.SetEnvironmentVariable("HOME", homeFolder.Path);
        UserFolders.Reset();
    }

    /// <summary>
    /// The temporary folder goes last, once HOME no longer points into it.
    /// </summary>
    public void Dispose()
    {
        window.Clear();
        Environment.SetEnvironmentVariable("HOME", realHome);
        UserFolders.Reset();
        homeFolder.Dispose();
    }

    // The pictures folder under the test's HOME, and the one picture a capture wrote there.
    string ShotsDir => homeFolder.Path + "/Pictures/Screenshots/";
    /// <summary>
    /// GetFiles throws if the folder does not exist, so this can only be called after a capture has
    /// created it. An empty result means the folder is there but holds no picture.
    /// </summary>
    string[] Shots() => Directory.GetFiles(ShotsDir, "*.png");
    /// <summary>
    /// Fails on two files as well as on none, so a test must delete one picture before it takes the
    /// next.
    /// </summary>
    string TheShot() => Assert.Single(Shots());

    static T Add<T>(string name, Transform parent, float x, float y, float w, float h, Color color) where T : Graphic, new()
    {
        var g = UiRects.AtCorner<T>(name, parent, x, y, w, h); // from the canvas's bottom-left corner
        g.Color = color;
        return g;
    }

    /// <summary>A canvas drawn by an orthographic camera over the screen's pixels, with a dark background.</summary>
    static (Camera camera, Transform root) CameraCanvas()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the height is 120 units for 240 pixels, which makes one unit one pixel.
        camera.OrthographicSize = ShellWindow.Height / 2f;
        camera.Transform.Position = new Vector3(0, 0, -100);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.FromBytes(0, 0, 0);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = CameraCanvasView.Of(camera);
        Add<Image>("bg", canvas.Transform, 0, 0, ShellWindow.Width, ShellWindow.Height, Color.FromBytes(30, 30, 60));
        return (camera, canvas.Transform);
    }

    [WindowFact]
    public void ScreenshotByUIRect_saves_the_pixels_under_the_rectangle_and_shows_them_with_the_path()
    {
        var host = window.Host;
        var (camera, root) = CameraCanvas();

        // The area: four quarters of different colours, so a flipped or shifted copy shows.
        var area = Add<Image>("area", root, 40, 60, 80, 50, Color.FromBytes(250, 250, 250));
        // Added after the area, these draw over it. The top right quarter is left open, so the
        // area's own light grey is the fourth colour.
        Add<Image>("bottomLeft", root, 40, 60, 40, 25, Color.FromBytes(220, 40, 40));
        Add<Image>("bottomRight", root, 80, 60, 40, 25, Color.FromBytes(40, 200, 60));
        Add<Image>("topLeft", root, 40, 85, 40, 25, Color.FromBytes(40, 80, 220));
        var shown = Add<Image>("shown", root, 200, 60, 80, 50, Color.White);
        var label = Add<Text>("label", root, 10, 200, 300, 30, Color.White);
        label.text = "before";
        var shot = new SceneObject("Screenshot").AddComponent<Screenshot>();

        host.StepFrames(2);
        shot.ScreenshotByUIRect(camera, area.RectTransform, shown, label);
        // The picture is not ready when the call returns; frames have to run before the file and
        // the label can be checked.
        host.StepFrames(2);

        var file = TheShot();
        var name = Path.GetFileNameWithoutExtension(file);
        Assert.Matches("^[0-9]{10}$", name);
        // The label holds the full path without its extension, then the mark, then the bare name.
        Assert.Equal(ShotsDir + name + "#_#" + name, label.text);
        Directory.CreateDirectory(ShellWindow.ScreenshotDirectory);
        // This copy outlives the temporary home folder; true lets it replace the one from an
        // earlier run.
        File.Copy(file, Path.Combine(ShellWindow.ScreenshotDirectory, "screenshot_by_ui_rect.png"), true);

        var png = Texture2D.LoadFromFile(file);
        Assert.Equal((80, 50), (png.Width, png.Height));
        var screen = window.Shoot("screenshot_by_ui_rect_screen");
        for (int y = 0; y < 50; y++)
            for (int x = 0; x < 80; x++)
            {
                // The area starts at (40, 60) and the image showing it at (200, 60), both 80 x 50,
                // so one offset each lines up all three copies pixel for pixel.
                Assert.Equal(screen.GetPixel(40 + x, 60 + y).ToBytes(), png.GetPixel(x, y).ToBytes());
                Assert.Equal(screen.GetPixel(40 + x, 60 + y).ToBytes(), screen.GetPixel(200 + x, 60 + y).ToBytes()); // the image shows it
            }
        // (10, 10) is in the red bottom left quarter; upside down, it would read the blue of the
        // top left.
        Assert.Equal(((byte)220, (byte)40, (byte)40, (byte)255), png.GetPixel(10, 10).ToBytes());
        Assert.Equal(((byte)250, (byte)250, (byte)250, (byte)255), png.GetPixel(70, 40).ToBytes());

        // With no image and no text the file is still written.
        File.Delete(file);
        var before = label.text;
        shot.ScreenshotByUIRect(camera, area.RectTransform, null, null);
        host.StepFrames(2);
        var again = Texture2D.LoadFromFile(TheShot());
        Assert.Equal(png.RawPixels.ToArray(), again.RawPixels.ToArray());
        Assert.Equal(before, label.text);
    }

    [WindowFact]
    public void The_capture_area_is_cut_to_the_screen_and_one_off_the_screen_fails_saying_so()
    {
        var host = window.Host;
        var (camera, root) = CameraCanvas();
        var overhang = Add<Image>("overhang", root, 280, -20, 100, 60, Color.FromBytes(220, 40, 40)); // x 280..380, y -20..40
        // A rectangle of an overlay canvas projected through a scene camera lands thousands of pixels away.
        var sceneCamera = new SceneObject("SceneCamera").AddComponent<Camera>();
        sceneCamera.Transform.Position = new Vector3(0, 0, -10);
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        var badge = Add<Image>("badge", overlay.Transform, 100, 100, 120, 80, Color.White);
        var shot = new SceneObject("Screenshot").AddComponent<Screenshot>();
        var errors = new List<string>();
        // Kept in a variable so that the finally block can remove the same delegate, even when an
        // assertion fails.
        EngineLog.MessageHandler log = (message, _, kind) => { if (kind is LogKind.Error or LogKind.Exception) errors.Add(message); };
        EngineLog.MessageLogged += log;
        try
        {
            host.StepFrames(2);
            shot.ScreenshotByUIRect(camera, overhang.RectTransform, null, null);
            host.StepFrames(2);
            var file = TheShot();
            var png = Texture2D.LoadFromFile(file);
            Assert.Equal((40, 40), (png.Width, png.Height)); // x 280..320, y 0..40: the part on the screen
            Assert.Equal(((byte)220, (byte)40, (byte)40, (byte)255), png.GetPixel(20, 20).ToBytes());
            File.Delete(file);
            // Checked before the second capture, so that any error found later belongs to that
            // one.
            Assert.Empty(errors);

            shot.ScreenshotByUIRect(sceneCamera, badge.RectTransform, null, null);
            host.StepFrames(2);
            // The failed capture throws nothing to its caller: it writes no file and reports
            // through the log.
            Assert.Empty(Shots());
            Assert.Contains(errors, e => e.Contains("covers no pixel of the 320 x 240 screen"));
        }
        finally { EngineLog.MessageLogged -= log; }
    }
}
