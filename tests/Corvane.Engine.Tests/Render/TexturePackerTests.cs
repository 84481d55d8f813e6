/*
 * Checks that several textures are packed into one atlas without touching, and that they shrink by
 * a common factor when they do not fit. The packer returns the atlas and one rectangle per input,
 * in input order and as fractions of the atlas size, which the tests turn back into pixels.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Render;

public sealed class TexturePackerTests
{
    [Fact]
    public void Textures_are_packed_apart_with_their_pixels_at_their_rectangles()
    {
        var red = Texture2D.Solid(30, 20, Color.Red);
        var green = Texture2D.Solid(10, 40, Color.Green);
        var blue = Texture2D.Solid(20, 20, Color.Blue);
        var (atlas, uvs) = TexturePacker.PackTextures(new[] { red, green, blue }, padding: 2, maxSize: 256);

        Assert.Equal((64, 64), (atlas.Width, atlas.Height));
        // A width of 30 in the 64-pixel atlas is returned as 0.46875 and becomes exactly 30 again.
        var pixels = uvs.Select(u => new Rect(u.X * atlas.Width, u.Y * atlas.Height, u.Width * atlas.Width, u.Height * atlas.Height)).ToArray();
        Assert.Equal(new[] { (30f, 20f), (10f, 40f), (20f, 20f) }, pixels.Select(p => (p.Width, p.Height)));
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                var a = pixels[i];
                // Growing by 1.5 on each side detects a gap of 1 pixel but leaves half a pixel to
                // spare at a gap of 2.
                var grown = new Rect(a.X - 1.5f, a.Y - 1.5f, a.Width + 3, a.Height + 3); // padding keeps at least 2 pixels free
                Assert.False(grown.Overlaps(pixels[j]), $"{a} and {pixels[j]} are closer than the padding");
            }
        var colors = new[] { Color.Red, Color.Green, Color.Blue };
        for (int i = 0; i < 3; i++)
        {
            var p = pixels[i];
            Assert.Equal(colors[i].ToBytes(), atlas.GetPixel((int)p.X, (int)p.Y).ToBytes());
            // XMax and YMax lie just past the rectangle, so the last pixel is one less. Checking
            // two opposite corners shows that the whole block is in place.
            Assert.Equal(colors[i].ToBytes(), atlas.GetPixel((int)p.XMax - 1, (int)p.YMax - 1).ToBytes());
        }
    }

    [Fact]
    public void Textures_too_big_for_the_maximum_are_scaled_down_together()
    {
        var (atlas, uvs) = TexturePacker.PackTextures(new[] { Texture2D.Solid(100, 100, Color.Red), Texture2D.Solid(100, 50, Color.Blue) }, 0, maxSize: 64);
        Assert.True(atlas.Width <= 64 && atlas.Height <= 64);
        // One factor for all: 100x100 and 100x50 become s x s and s x s/2 (to the pixel).
        float s = uvs[0].Width * atlas.Width;
        Assert.True(s < 100);
        Assert.Equal(s, uvs[0].Height * atlas.Height);
        Assert.Equal(s, uvs[1].Width * atlas.Width);
        // Half of an odd width is no whole pixel: for a width of 51 the height would be 25 rather
        // than 25.5, hence the range.
        Assert.InRange(uvs[1].Height * atlas.Height, s / 2 - 1, s / 2);
        // An empty input has nothing to pack and is refused.
        Assert.Throws<ArgumentException>(() => TexturePacker.PackTextures(Array.Empty<Texture2D>(), 0));
    }
}
