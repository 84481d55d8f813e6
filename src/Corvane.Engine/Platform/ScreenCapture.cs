using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Platform;

/// <summary>
/// Reads back the pixels of a frame once it is drawn. A routine asks, then waits for the end of the
/// frame and finds the texture ready:
/// <code>
/// var capture = ScreenCapture.CaptureAtEndOfFrame(area);
/// yield return WaitForEndOfFrame.Instance;
/// var texture = capture.Texture;
/// </code>
/// The window backend copies the frame before presenting it. The headless backend draws no pixels,
/// so there a capture fails with <see cref="HeadlessMessage"/> instead of pretending with a blank picture.
/// </summary>
public static class ScreenCapture
{
    public const string HeadlessMessage = "There are no screen pixels to read back: this backend draws nothing (headless run). Capture the screen in the window.";

    static readonly List<ScreenCaptureRequest> Waiting = new();

    /// <summary>
    /// Asks for the screen pixels inside <paramref name="area"/> (screen pixels from the bottom-left; the
    /// whole screen when null) as the current frame ends, or the next one when this frame is already presented.
    /// The area's corner is rounded down and its size cut toward zero; pixels off the screen are opaque black.
    /// </summary>
    public static ScreenCaptureRequest CaptureAtEndOfFrame(Rect? area = null)
    {
        var world = World.Current;
        if (area is { } a && ((int)a.Width <= 0 || (int)a.Height <= 0))
            throw new ArgumentOutOfRangeException(nameof(area), $"The capture area {a} holds no whole pixel.");
        var request = new ScreenCaptureRequest(area);
        Waiting.Add(request);
        // Started now, this routine is the first to wait for the frame's end, so it settles the
        // request before the routine that asked resumes there.
        world.Routines.Start(null, Settle(request));
        return request;
    }

    static IEnumerator Settle(ScreenCaptureRequest request)
    {
        yield return WaitForEndOfFrame.Instance;
        if (request.IsDone) yield break;
        Waiting.Remove(request);
        request.Fail(HeadlessMessage);
    }

    /// <summary>True when a request waits for the frame being drawn; the window backend then reads it back.</summary>
    internal static bool WantsFrame => Waiting.Count > 0;

    /// <summary>Gives the drawn frame (whole screen, bottom-left origin) to every waiting request.</summary>
    internal static void Fulfil(Texture2D screen)
    {
        foreach (var r in Waiting) r.Complete(Crop(screen, r.Area));
        Waiting.Clear();
    }

    internal static void Reset() => Waiting.Clear();

    static Texture2D Crop(Texture2D screen, Rect? area)
    {
        if (area is not { } a) return screen;
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y), w = (int)a.Width, h = (int)a.Height;
        var pixels = new byte[w * h * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        var src = screen.PixelData;
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y;
            if (sy < 0 || sy >= screen.Height) continue;
            int from = Math.Max(0, x0), to = Math.Min(screen.Width, x0 + w);
            if (to <= from) continue;
            // Rows are stored top row first, while y counts from the bottom.
            var row = src.Slice(((screen.Height - 1 - sy) * screen.Width + from) * 4, (to - from) * 4);
            row.CopyTo(pixels.AsSpan(((h - 1 - y) * w + (from - x0)) * 4));
        }
        return new Texture2D(w, h, pixels, "screen capture");
    }
}

/// <summary>A pending read-back of the screen; done at the end of the frame it was asked in.</summary>
public sealed class ScreenCaptureRequest : IAsyncOperation
{
    Texture2D? _texture;

    internal ScreenCaptureRequest(Rect? area) => Area = area;

    public Rect? Area { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : 0;
    /// <summary>Why the capture failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The captured pixels, RGBA with opaque alpha.</summary>
    /// <exception cref="InvalidOperationException">The frame has not ended yet, or the capture failed.</exception>
    public Texture2D Texture =>
        _texture ?? throw new InvalidOperationException(Error ?? "The screen capture is not done yet: wait for the end of the frame first.");

    internal void Complete(Texture2D texture) { _texture = texture; IsDone = true; }
    internal void Fail(string error) { Error = error; IsDone = true; }
}
