/*
 * Checks two services that need an open window: reading back drawn pixels and sharing text with
 * the system clipboard. For the first, AddImage paints a square on a full background, and
 * AreaCapturer asks for an area during a frame and picks up the texture at that frame's end. The
 * test then compares pixels on both sides of the square's edges, so a shift of one pixel would
 * show. For the second, the text is read through Raylib as well as through the engine.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Platform;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ScreenCaptureWindowTests
{
    const int W = 320, H = 240;
    static readonly Color Background = Color.FromBytes(30, 60, 200), Square = Color.FromBytes(250, 40, 10);

    /// <summary>
    /// Anchors and pivot at zero make position the offset of the image's bottom-left corner from
    /// that of its parent. The sprite is plain white, so the tint alone sets the colour drawn.
    /// </summary>
    static Image AddImage(Transform parent, Color color, Vector2 position, Vector2 size)
    {
        var o = new SceneObject("image");
        o.AddComponent<RectTransform>().SetParent(parent, false);
        var image = o.AddComponent<Image>();
        image.Sprite = Sprite.FromTexture(Texture2D.Solid(4, 4, Color.White));
        image.Color = color;
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return image;
    }

    /// <summary>Asks for an area in a late update, then reads it when the frame has been drawn.</summary>
    sealed class AreaCapturer : Component
    {
        /// <summary>
        /// Must be set before the first LateUpdate, which starts the only capture.
        /// </summary>
        public Rect Area;
        public Texture2D? Texture;
        public int Frame;
        /// <summary>
        /// LateUpdate runs again on later frames; this flag keeps the capture to one, so Texture
        /// and Frame keep their first values.
        /// </summary>
        bool _asked;

        protected internal override void LateUpdate()
        {
            if (_asked) return;
            _asked = true;
            StartRoutine(Capture());
        }

        IEnumerator Capture()
        {
            // The request only registers the area. Its texture is read after the wait, once the
            // frame has been drawn.
            var request = ScreenCapture.CaptureAtEndOfFrame(Area);
            yield return WaitForEndOfFrame.Instance;
            Texture = request.Texture;
            Frame = Time.FrameCount;
        }
    }

    [WindowFact]
    public void An_area_of_the_drawn_frame_is_read_back_at_its_end_with_the_pixels_the_window_shows()
    {
        ScreenCapture.Reset();
        using var host = new WindowHost(W, H);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        AddImage(canvas.Transform, Background, Vector2.Zero, new Vector2(W, H));
        AddImage(canvas.Transform, Square, new Vector2(100, 50), new Vector2(60, 40));   // x 100..160, y 50..90 from the bottom
        host.StepFrames(2);

        var capturer = new SceneObject("capturer").AddComponent<AreaCapturer>();
        // Covers x 90..170 and y 40..100, so inside the texture the square spans x 10..69 and y
        // 10..49.
        capturer.Area = new Rect(90, 40, 80, 60);                                          // the square with a 10-pixel margin
        host.Step();
        // Two frames ran before the capturer existed, so 3 means the capture finished in the very
        // frame that asked for it.
        Assert.Equal(3, capturer.Frame);
        var t = capturer.Texture!;
        Assert.Equal((80, 60), (t.Width, t.Height));
        Assert.Equal(Square.ToBytes(), t.GetPixel(10, 10).ToBytes());                     // the square's bottom-left pixel
        Assert.Equal(Square.ToBytes(), t.GetPixel(69, 49).ToBytes());                     // its top-right pixel
        // This and the next two samples lie one pixel outside the square: left, right and above.
        Assert.Equal(Background.ToBytes(), t.GetPixel(9, 10).ToBytes());
        Assert.Equal(Background.ToBytes(), t.GetPixel(70, 49).ToBytes());
        Assert.Equal(Background.ToBytes(), t.GetPixel(40, 50).ToBytes());                 // above it

        // The PNG holds the same pixels.
        var decoded = Texture2D.LoadFromBytes(t.EncodeToPng());
        Assert.Equal(Square.ToBytes(), decoded.GetPixel(40, 30).ToBytes());
        Assert.Equal(Background.ToBytes(), decoded.GetPixel(0, 0).ToBytes());

        // A whole-screen capture asked between frames is the next frame.
        var whole = ScreenCapture.CaptureAtEndOfFrame();
        host.Step();
        Assert.Equal((W, H), (whole.Texture.Width, whole.Texture.Height));
        Assert.Equal(Square.ToBytes(), whole.Texture.GetPixel(130, 70).ToBytes());
        Assert.Equal(Background.ToBytes(), whole.Texture.GetPixel(5, H - 5).ToBytes());
    }

    [WindowFact]
    public void The_window_puts_clipboard_text_on_the_system_clipboard_while_it_is_open()
    {
        Application.Reset();
        // The inner block closes the window before the last provider check, which depends on that.
        using (var host = new WindowHost(W, H))
        {
            Assert.NotEqual(typeof(InMemoryClipboard), Application.ClipboardProvider.GetType());
            Application.ClipboardText = "复制 #_# copy";
            // Reads the clipboard past the engine, so text kept only in the engine's memory would
            // fail here. The Chinese characters also test the encoding.
            Assert.Equal("复制 #_# copy", Raylib_cs.Raylib.GetClipboardText_());
            Assert.Equal("复制 #_# copy", Application.ClipboardText);
        }
        Assert.IsType<InMemoryClipboard>(Application.ClipboardProvider);
        Application.Reset();
    }
}
