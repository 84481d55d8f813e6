/*
 * Checks screen capture requests, which are made during a frame and completed at its end. One test
 * steps a headless host, where there are no pixels and each request ends with an error; the other
 * hands a prepared frame to Fulfil and reads back the cut areas. Pending requests are static
 * state, so ScreenCapture is reset before and after each test.
 */
using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Platform;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Platform;

public sealed class ScreenCaptureTests : IDisposable
{
    readonly HeadlessHost _host = new(8, 6);
    public ScreenCaptureTests() => ScreenCapture.Reset();
    public void Dispose() { ScreenCapture.Reset(); _host.Dispose(); }

    sealed class Capturer : Component
    {
        public string? Seen;
        public IEnumerator Capture()
        {
            var request = ScreenCapture.CaptureAtEndOfFrame();
            Seen = request.IsDone ? "early" : null;
            yield return WaitForEndOfFrame.Instance;
            // Fills in the error only if Seen is still null, so "early" survives and fails the
            // test when the request was done too soon.
            Seen ??= request.Error;
        }
    }

    [Fact]
    public void Headless_a_capture_fails_at_the_end_of_its_frame_saying_there_are_no_pixels()
    {
        var c = new SceneObject("c").AddComponent<Capturer>();
        c.StartRoutine(c.Capture());
        var request = ScreenCapture.CaptureAtEndOfFrame();
        Assert.False(request.IsDone);
        Assert.Contains("not done yet", Assert.Throws<InvalidOperationException>(() => request.Texture).Message);

        _host.Step();
        Assert.Equal(ScreenCapture.HeadlessMessage, c.Seen);
        Assert.True(request.IsDone);
        Assert.Equal(ScreenCapture.HeadlessMessage, Assert.Throws<InvalidOperationException>(() => request.Texture).Message);
    }

    [Fact]
    public void An_area_is_cut_from_the_frame_from_the_bottom_left_and_what_lies_off_screen_is_black()
    {
        // A frame whose pixel (x, y) holds (10x, 10y, 0).
        var frame = new Texture2D(8, 6);
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++) frame.SetPixel(x, y, Color.FromBytes((byte)(10 * x), (byte)(10 * y), 0));
        // Position and size are both cut down to whole pixels: 3.9 x 2.5 becomes 3 x 2.
        var inside = ScreenCapture.CaptureAtEndOfFrame(new Rect(2.7f, 1.2f, 3.9f, 2.5f));   // from (2, 1), 3 x 2
        var edge = ScreenCapture.CaptureAtEndOfFrame(new Rect(6, 4, 4, 4));
        var whole = ScreenCapture.CaptureAtEndOfFrame();
        ScreenCapture.Fulfil(frame);

        var t = inside.Texture;
        Assert.Equal((3, 2), (t.Width, t.Height));
        // Pixel (0, 0) of the cut is (2, 1) of the frame, hence (20, 10); pixel (2, 1) is (4, 2),
        // hence (40, 20).
        Assert.Equal((20, 10, 0, 255), t.GetPixel(0, 0).ToBytes());
        Assert.Equal((40, 20, 0, 255), t.GetPixel(2, 1).ToBytes());
        // This area starts at (6, 4), so its (1, 1) is (7, 5), the last pixel of the frame. Its
        // (2, 1) falls on x = 8 and its (0, 3) on y = 7, both outside.
        Assert.Equal((70, 50, 0, 255), edge.Texture.GetPixel(1, 1).ToBytes());
        Assert.Equal((0, 0, 0, 255), edge.Texture.GetPixel(2, 1).ToBytes());
        Assert.Equal((0, 0, 0, 255), edge.Texture.GetPixel(0, 3).ToBytes());
        Assert.Same(frame, whole.Texture);
        // A width of 0.5 leaves no whole pixel, which is refused at the request itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenCapture.CaptureAtEndOfFrame(new Rect(0, 0, 0.5f, 3)));
    }
}
