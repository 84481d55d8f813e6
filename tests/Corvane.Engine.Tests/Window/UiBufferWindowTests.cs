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

    // Keeps the quad's four corners but draws one of its triangles: indices other than every plain quad's.
    sealed class OneTriangle : MeshEffect
    {
        public override void ModifyMesh(VertexBuilder vertices)
        {
            var corners = vertices.Vertices.ToArray();
            vertices.Clear();
            foreach (var v in corners) vertices.AddVertex(v);
            vertices.AddTriangle(0, 1, 2);
        }
    }

    [WindowFact]
    public void A_new_drawing_order_with_as_many_indices_shows_as_it_now_is()
    {
        UiInput.Reset();
        using var host = new WindowHost(W, H);
        var (_, canvas) = UiSetup.EventsAndCanvas();
        UiRects.AtCorner<Image>("bg", canvas.Transform, 0, 0, W, H).Color = Back;
        var half = UiRects.AtCorner<Image>("half", canvas.Transform, 20, 20, 60, 60);
        half.Color = Red;
        half.SceneObject.AddComponent<OneTriangle>();
        var whole = UiRects.AtCorner<Image>("whole", canvas.Transform, 120, 20, 60, 60);
        whole.Color = Green;

        // Both boxes read on a grid; they do not overlap, so their order changes nothing drawn.
        var path = Path.Combine(LaunchScreenWindowTests.ScreenshotDirectory, "ui-buffer-order.png");
        (byte, byte, byte, byte)[] Shot()
        {
            host.StepFrames(2);
            File.Delete(path);
            host.TakeScreenshot(path);
            var shot = Texture2D.LoadFromFile(path);
            var seen = (from x in new[] { 25, 35, 50, 65, 75, 125, 135, 150, 165, 175 }
                        from y in new[] { 25, 35, 50, 65, 75 }
                        select shot.GetPixel(x, y).ToBytes()).ToArray();
            EngineObject.Destroy(shot);
            return seen;
        }
        var before = Shot();
        var halfBox = before.Take(25).ToArray();
        Assert.True(halfBox.Contains(Red.ToBytes()) && halfBox.Contains(Back.ToBytes()), "the half box shows one triangle: " + string.Join(", ", halfBox));
        Assert.All(before.Skip(25), c => Assert.Equal(Green.ToBytes(), c));

        // Drawn before the half box, after the background: as many vertices and indices as before, other indices.
        whole.Transform.SetSiblingIndex(1);
        var after = Shot();
        Assert.True(before.SequenceEqual(after), $"expected {string.Join(", ", before)}, saw {string.Join(", ", after)}");
    }
}
