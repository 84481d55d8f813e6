/*
 * Checks when a texture keeps its pixels in memory after being drawn in a window. Drawn shows a
 * texture for one frame, and HoldsPixels then tells whether the pixels were kept. Textures loaded
 * from PNG bytes let them go and get them back on demand, while textures written to or made in
 * code keep them.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class TexturePixelsWindowTests
{
    static readonly Color Red = Color.FromBytes(220, 40, 40, 255), Blue = Color.FromBytes(40, 80, 220, 255);

    /// <summary>
    /// Showing the texture in an image and stepping one frame is what gets it onto the GPU.
    /// </summary>
    static Texture2D Drawn(WindowHost host, Transform canvas, Texture2D texture)
    {
        var image = UiRects.AtCorner<Image>("picture " + texture.Name, canvas, 0, 0, 64, 64);
        image.Sprite = Sprite.FromTexture(texture);
        host.Step();
        return texture;
    }

    [WindowFact]
    public void A_picture_from_a_file_lets_its_pixels_go_once_on_the_gpu_and_reads_them_again_from_the_file()
    {
        using var host = new WindowHost(320, 180);
        var (_, canvas) = UiSetup.EventsAndCanvas();
        // Red with a marked corner, so that rows read back in the wrong order would show.
        var picture = Texture2D.Solid(8, 8, Red);
        picture.SetPixel(0, 7, Blue);
        var file = picture.EncodeToPng();

        var fromFile = Drawn(host, canvas.Transform, Texture2D.LoadFromBytes(file, "from file"));
        Assert.False(fromFile.HoldsPixels);
        // Asking for a pixel brings them all back, which the next check confirms.
        Assert.Equal(Red, fromFile.GetPixel(3, 3));
        Assert.True(fromFile.HoldsPixels);
        Assert.Equal(picture.PixelData.ToArray(), fromFile.PixelData.ToArray());

        var encoded = Drawn(host, canvas.Transform, Texture2D.LoadFromBytes(file, "encoded"));
        Assert.False(encoded.HoldsPixels);
        // Encoding must work while the pixels are gone. The results are compared decoded, so the
        // PNG bytes themselves need not match.
        Assert.Equal(picture.PixelData.ToArray(), Texture2D.LoadFromBytes(encoded.EncodeToPng()).PixelData.ToArray());

        // Written pixels no longer match the file, so they stay after the new upload.
        var written = Drawn(host, canvas.Transform, Texture2D.LoadFromBytes(file, "written"));
        written.SetPixel(3, 3, Blue);
        written.Apply();
        host.Step();
        Assert.True(written.HoldsPixels);
        Assert.Equal(Blue, written.GetPixel(3, 3));
        // Makes the same change to the reference, so the comparison covers the written pixel and
        // the 63 others.
        picture.SetPixel(3, 3, Blue);
        Assert.Equal(picture.PixelData.ToArray(), written.PixelData.ToArray()); // the rest as in the file

        var made = Drawn(host, canvas.Transform, Texture2D.Solid(8, 8, Blue, "made"));
        // This one has no file to read its pixels from again, so they must stay.
        Assert.True(made.HoldsPixels);
    }
}
