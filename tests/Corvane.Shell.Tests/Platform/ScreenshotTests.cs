/*
 * Covers where screenshots are saved and what happens when a capture cannot get pixels. The second
 * test builds a camera, an area and the two output components, hands them to Lua as globals and
 * starts the capture from a script, then steps a frame so that it can run on and log its outcome.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Platform;

public sealed class ScreenshotTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android, "/storage/emulated/0/Android/data/com.corvane.game/files", "/storage/emulated/0/Pictures/Screenshots/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/home/ann/.local/share/Corvane/game", "/home/ann/Bilder/Screenshots/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "C:/Users/ann/AppData/Local/Corvane/game", "/home/ann/Bilder/Screenshots/")]
    public void Phones_save_under_the_shared_storage_and_desktops_under_the_users_pictures(RuntimePlatform real, string persistent, string expected)
    {
        // On Android the result starts with the part of the persistent path before "Android/data"
        // and the pictures folder is not used. The desktop rows give the pictures folder plus
        // "Screenshots/", whatever the persistent path is.
        Assert.Equal(expected, Screenshot.DirectoryFor(real, persistent, "/home/ann/Bilder/"));
    }

    [Fact]
    public void Without_screen_pixels_the_capture_ends_logged_and_leaves_image_and_text_as_they_were()
    {
        using var f = new HostFixture();
        // An orthographic camera over the screen's pixels puts the area on the screen: only the pixels are missing.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the screen height as orthographic size, with the camera at the screen's centre,
        // makes one world unit one pixel. For a height of 240 the size is 120 and the view spans y
        // from 0 to 240.
        camera.OrthographicSize = Screen.Height / 2f;
        camera.Transform.Position = new System.Numerics.Vector3(Screen.Width / 2f, Screen.Height / 2f, -100);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var area = new SceneObject("area").AddComponent<RectTransform>();
        area.SetParent(canvas.Transform, false);
        area.SizeDelta = new System.Numerics.Vector2(100, 50);
        var image = new SceneObject("image").AddComponent<Image>();
        var text = new SceneObject("text").AddComponent<Text>();
        text.text = "before";
        var shot = new SceneObject("shot").AddComponent<Screenshot>();
        var state = f.Host.State!;
        state.SetGlobal("shot", shot);
        state.SetGlobal("camera", camera);
        state.SetGlobal("area", area);
        state.SetGlobal("image", image);
        state.SetGlobal("text", text);

        f.Run("shot:ScreenshotByUIRect(camera, area, image, text)"); // returns at once
        f.Shell.Host.Step();
        Assert.Contains(f.Shell.Log, l => l.Contains("headless"));
        // Neither output is touched by a failed capture: the image still has no sprite and the
        // text keeps its earlier value.
        Assert.Null(image.Sprite);
        Assert.Equal("before", text.text);

        // An error raised here would surface as an exception from Run and fail the test, so
        // returning normally is part of the check.
        f.Run("shot:ScreenshotByUIRect(nil, area, image, text)"); // a missing camera is logged, not raised
        Assert.Contains(f.Shell.Log, l => l.Contains("camera"));
    }
}
