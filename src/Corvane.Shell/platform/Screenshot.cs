using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Platform;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Saves what a UI rectangle shows on screen as a PNG in the shared screenshot folder, and can show
/// the picture in an image and the saved path in a text. Failures end the capture and are logged.
/// </summary>
public sealed class Screenshot : Component
{
    public const string NameSeparator = "#_#";

    /// <summary>Where screenshots go on this machine, ending in a slash.</summary>
    public static string Directory =>
        DirectoryFor(Application.RealPlatform, Application.PersistentDataPath, UserFolders.PicturesPath);

    /// <summary>
    /// On a phone the shared storage root, four levels above the persistent data folder, then
    /// "Pictures/Screenshots/". On a desktop four levels up is the filesystem root or a folder the
    /// user does not own, so the user's own pictures folder takes the place of "Pictures".
    /// </summary>
    public static string DirectoryFor(RuntimePlatform realPlatform, string persistentDataPath, string picturesPath)
    {
        if (realPlatform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            var root = persistentDataPath.TrimEnd('/');
            for (int i = 0; i < 4; i++) root = Path.GetDirectoryName(root)?.Replace('\\', '/') ?? "";
            return root.TrimEnd('/') + "/Pictures/Screenshots/";
        }
        return picturesPath.Replace('\\', '/').TrimEnd('/') + "/Screenshots/";
    }

    /// <summary>Captures the screen under <paramref name="uiRect"/> at the end of this frame; returns at once.</summary>
    // A missing camera or rectangle is reported by the capture routine (logged), not raised to the caller.
    public void ScreenshotByUIRect(Camera? camera, RectTransform? uiRect, Image? image, Text? text) =>
        StartRoutine(Capture(camera, uiRect, image, text));

    IEnumerator Capture(Camera? camera, RectTransform? uiRect, Image? image, Text? text)
    {
        if (camera == null || camera.IsDestroyed) throw new ArgumentNullException(nameof(camera), "A screenshot needs the camera that renders the UI rectangle.");
        if (uiRect == null || uiRect.IsDestroyed) throw new ArgumentNullException(nameof(uiRect), "A screenshot needs the UI rectangle to capture.");
        var rect = OnScreen(ScreenArea(camera, uiRect), Screen.Width, Screen.Height);
        var request = ScreenCapture.CaptureAtEndOfFrame(rect);
        yield return WaitForEndOfFrame.Instance;

        var texture = request.Texture;
        texture.Apply();
        var png = texture.EncodeToPng();
        var directory = Directory;
        System.IO.Directory.CreateDirectory(directory);
        var name = Math.Round(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0).ToString("0", CultureInfo.InvariantCulture);
        File.WriteAllBytes(directory + name + ".png", png);

        if (image != null)
            image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
        if (text != null)
            text.text = directory + name + NameSeparator + name;
    }

    /// <summary>The screen rectangle from the lowest to the highest projected corner of <paramref name="uiRect"/>.</summary>
    internal static Rect ScreenArea(Camera camera, RectTransform uiRect)
    {
        var corners = new Vector3[4];
        uiRect.GetWorldCorners(corners);
        var view = CameraCanvasView.Of(camera);
        var lower = Project(view, corners[0]);
        var upper = lower;
        foreach (var corner in corners)
        {
            var p = Project(view, corner);
            if (p.X <= lower.X && p.Y <= lower.Y) lower = p;
            if (p.X >= upper.X && p.Y >= upper.Y) upper = p;
        }
        return new Rect(lower.X, lower.Y, upper.X - lower.X, upper.Y - lower.Y);
    }

    /// <summary>
    /// The part of <paramref name="area"/> on a screen of that size: a rectangle projected by a camera
    /// that does not draw it can reach thousands of pixels past the edges, and those hold nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException">No whole pixel of the area is on the screen.</exception>
    internal static Rect OnScreen(Rect area, int screenWidth, int screenHeight)
    {
        float x0 = MathF.Max(area.X, 0), y0 = MathF.Max(area.Y, 0);
        float x1 = MathF.Min(area.X + area.Width, screenWidth), y1 = MathF.Min(area.Y + area.Height, screenHeight);
        if ((int)(x1 - x0) < 1 || (int)(y1 - y0) < 1)
            throw new InvalidOperationException(
                $"Screenshot area {area} covers no pixel of the {screenWidth} x {screenHeight} screen: check that the camera given is the one that draws the UI rectangle.");
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // A corner on a pixel edge comes back from the projection a hair off it (79.9999 wide), and the
    // size is cut toward zero: snap such noise to the edge so no row or column of the area is lost.
    static Vector2 Project(CameraCanvasView view, Vector3 world)
    {
        var p = RectTransformUtility.WorldToScreenPoint(view, world);
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    static float Snap(float v) => MathF.Abs(v - MathF.Round(v)) < 0.01f ? MathF.Round(v) : v;
}
