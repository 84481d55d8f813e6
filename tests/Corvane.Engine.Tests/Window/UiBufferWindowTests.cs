using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Window;

/// <summary>
/// The window keeps the UI's vertices on the GPU and sends up only the ones that changed: every kind
/// of change to a drawn screen must still show, and nothing left over from the frame before.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiBufferWindowTests
{
    const int W = 640, H = 360;
    static readonly Color Back = Color.FromBytes(30, 30, 60), Red = Color.FromBytes(220, 40, 40), Green = Color.FromBytes(40, 200, 60),
        Blue = Color.FromBytes(40, 80, 220), White = Color.White;

    [WindowFact]
    public void Moved_hidden_shown_added_and_recoloured_graphics_show_as_they_now_are()
    {
        UiInput.Reset();
        using var host = new WindowHost(W, H);
        var (_, canvas) = UiSetup.EventsAndCanvas();
        UiRects.AtCorner<Image>("bg", canvas.Transform, 0, 0, W, H).Color = Back;
        Image Box(string name, float x, Color c)
        {
            var image = UiRects.AtCorner<Image>(name, canvas.Transform, x, 20, 40, 40);
            image.Color = c;
            return image;
        }
        var red = Box("red", 20, Red);
        var green = Box("green", 120, Green);
        var blue = Box("blue", 220, Blue);

        // Each step changes the screen, then the centres of the places at x 40, 140, 240, 340 and 440 are read.
        var steps = new (string What, Action Change, Color[] Expected)[]
        {
            ("first frame", () => { }, [Red, Green, Blue, Back, Back]),
            ("one moved: only its vertices change", () => green.RectTransform.AnchoredPosition += new System.Numerics.Vector2(200, 0), [Red, Back, Blue, Green, Back]),
            ("the first hidden: the rest move down the buffer", () => red.SceneObject.SetActive(false), [Back, Back, Blue, Green, Back]),
            ("shown again and one added: the buffer grows", () => { red.SceneObject.SetActive(true); Box("white", 420, White); }, [Red, Back, Blue, Green, White]),
            ("one recoloured", () => blue.Color = White, [Red, Back, White, Green, White]),
            ("nothing changed", () => { }, [Red, Back, White, Green, White]),
        };
        var path = Path.Combine(LaunchScreenWindowTests.ScreenshotDirectory, "ui-buffer.png");
        foreach (var (what, change, expected) in steps)
        {
            change();
            host.StepFrames(2);
            File.Delete(path);
            host.TakeScreenshot(path);
            var shot = Texture2D.LoadFromFile(path);
            var seen = Enumerable.Range(0, 5).Select(i => shot.GetPixel(40 + 100 * i, 40).ToBytes()).ToArray();
            Assert.True(expected.Select(c => c.ToBytes()).SequenceEqual(seen), $"{what}: expected {string.Join(", ", expected.Select(c => c.ToBytes()))}, saw {string.Join(", ", seen)}");
            EngineObject.Destroy(shot);
        }
    }
}
