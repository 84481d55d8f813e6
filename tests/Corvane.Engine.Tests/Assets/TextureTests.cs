/*
 * Checks that Texture2D decodes and encodes pictures with y counted from the bottom, that sprites
 * map pixel rectangles to texture coordinates, and that bad data or sizes are refused. The picture
 * bytes come from TestPictures, so expected pixels are known without a second decoder. Sizes are
 * tested at several points: in constructors, in Sprite.Create and in the header of a PNG before it
 * is decoded.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Assets;

public sealed class TextureTests
{
    // A 4x2 file: top row red, green, blue, white; bottom row black, 50% grey, transparent, yellow.
    static readonly (byte, byte, byte, byte)[,] FileRows =
    {
        { (255, 0, 0, 255), (0, 255, 0, 255), (0, 0, 255, 255), (255, 255, 255, 255) },
        { (0, 0, 0, 255), (128, 128, 128, 255), (0, 0, 0, 0), (255, 255, 0, 255) },
    };

    /// <summary>
    /// FileRows is indexed by row and then x, with row 0 at the top, so texture y is 1 - row in
    /// this picture.
    /// </summary>
    static byte[] QuadrantPng() => TestPictures.Png(4, 2, (x, row) => FileRows[row, x]);

    [Theory]
    [InlineData(0, 1, 255, 0, 0, 255)]    // top-left of the file is (0, height-1)
    [InlineData(3, 1, 255, 255, 255, 255)]
    [InlineData(0, 0, 0, 0, 0, 255)]      // bottom-left of the file is (0, 0)
    [InlineData(1, 0, 128, 128, 128, 255)]
    [InlineData(2, 0, 0, 0, 0, 0)]
    [InlineData(3, 0, 255, 255, 0, 255)]
    public void A_png_decodes_with_y_counted_from_the_bottom(int x, int y, byte r, byte g, byte b, byte a)
    {
        var t = Texture2D.LoadFromBytes(QuadrantPng(), "quad");
        Assert.Equal((4, 2), (t.Width, t.Height));
        Assert.Equal((r, g, b, a), t.GetPixel(x, y).ToBytes());
    }

    [Fact]
    public void Encoding_to_png_round_trips_every_pixel()
    {
        var t = Texture2D.LoadFromBytes(QuadrantPng());
        var again = Texture2D.LoadFromBytes(t.EncodeToPng());
        // The raw bytes are compared, so alpha and the fully transparent pixel have to survive as
        // well.
        Assert.Equal(t.RawPixels.ToArray(), again.RawPixels.ToArray());
    }

    [Fact]
    public void A_jpeg_decodes_to_its_colour_within_compression_error()
    {
        var jpeg = TestPictures.SolidJpeg(16, 8, (204, 51, 26));
        var t = Texture2D.LoadFromBytes(jpeg);
        Assert.Equal((16, 8), (t.Width, t.Height));
        var (r, g, b, _) = t.GetPixel(8, 4).ToBytes();
        // Each range allows 10 either way around 204, 51 and 26, because the change to luma and
        // chroma and back rounds.
        Assert.InRange(r, 194, 214); Assert.InRange(g, 41, 61); Assert.InRange(b, 16, 36);
    }

    /// <summary>
    /// The first row resembles no picture format; the second has a full PNG signature but ends
    /// inside the first chunk.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void Bytes_that_are_not_a_picture_fail_with_a_clear_error(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.LoadFromBytes(data, "broken"));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void Apply_raises_the_version_the_gpu_copy_follows()
    {
        var t = new Texture2D(2, 2);
        // Only a rise in the version is required, not a step of exactly one.
        int v = t.Version;
        t.SetPixel(1, 1, Color.Red);
        t.Apply();
        Assert.True(t.Version > v);
        Assert.Equal(Color.Red.ToBytes(), t.GetPixel(1, 1).ToBytes());
        // Raw pixels are stored from the top row down at 4 bytes each, so index 4 is the red byte
        // of the second pixel in the top row, which SetPixel addresses as y = 1.
        Assert.Equal(255, t.RawPixels[4]); // (1, 1) is in the top row, second pixel
    }

    /// <summary>
    /// Coordinates are pixel edges divided by the texture size: x 1 to 3 of 4 gives 0.25 to 0.75,
    /// and y 0 to 1 of 2 gives 0 to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4, 2, 0f, 0f, 1f, 1f)]
    [InlineData(1, 0, 2, 1, 0.25f, 0f, 0.75f, 0.5f)]
    [InlineData(2, 1, 2, 1, 0.5f, 0.5f, 1f, 1f)]
    public void A_sprite_maps_its_pixel_rectangle_to_texture_coordinates(float x, float y, float w, float h, float u0, float v0, float u1, float v1)
    {
        var t = new Texture2D(4, 2);
        var s = Sprite.Create(t, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), 100);
        Assert.Equal(new Vector4(u0, v0, u1, v1), s.Uv);
        // At 100 pixels per unit the full 4 by 2 rectangle is 0.04 by 0.02 units.
        Assert.Equal(new Vector2(w, h) / 100, s.Size);
    }

    /// <summary>
    /// The rows start left of the texture, are wider than it, run past its right and top edges (3 +
    /// 2 is more than 4), and have no width; an empty rectangle is refused even though it lies
    /// inside.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, 0, 5, 2)]
    [InlineData(3, 1, 2, 2)]
    [InlineData(0, 0, 0, 1)]
    public void A_sprite_rectangle_outside_its_texture_is_refused(float x, float y, float w, float h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(new Texture2D(4, 2), new Rect(x, y, w, h), Vector2.Zero));

    [Fact]
    public void Textures_larger_than_the_largest_side_are_refused()
    {
        // One side over the limit is enough: the texture is too wide here, the render texture
        // below too high.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(TextureLimits.SaneMaximum + 1, 4));
        Assert.Contains("larger than the largest side allowed here", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Corvane.Engine.Render.RenderTexture(4, TextureLimits.SaneMaximum + 1));
    }

    // Pictures announce their size in the header; one too large for a texture or for the bytes present is refused before decoding.
    [Theory]
    [InlineData(100000, 2, "larger than the largest side allowed here")]
    [InlineData(8000, 8000, "more than its")]
    public void A_png_announcing_more_pixels_than_allowed_or_present_is_refused(int width, int height, string expected)
    {
        var png = TestPictures.Png(2, 2, (_, _) => (1, 2, 3, 255));
        // Width stands at byte 16, after the 8-byte signature and the length and type of the first
        // chunk, and height follows at 20. The chunk's checksum is left as it was, and the error
        // must still be about the size.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.LoadFromBytes(png, "big.png"));
        // 100000 fails by its side alone. 8000 by 8000 gets past the side limit and fails because
        // a file this small cannot hold that many pixels.
        Assert.Contains(expected, e.Message);
    }
}
