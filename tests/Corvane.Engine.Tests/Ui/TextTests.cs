/*
 * Checks text from layout to mesh: how TextGenerator splits lines and places glyph quads, how Font
 * loads its files and grows its atlas, and how Text turns the result into a mesh that effects
 * extend. Generator tests call Populate with values from Settings and need no scene objects. The
 * atlas test puts a Text under a canvas and steps the host to have it rebuilt, while the effects
 * test calls UpdateMesh itself.
 */
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

public sealed class TextTests : IDisposable
{
    readonly HeadlessHost _host = new(800, 600);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The pivot is central, so the rectangle reaches half its extents to each side of zero: 400 x
    /// 200 covers x -200..200 and y -100..100. The large default height keeps truncation out of
    /// tests that are not about it.
    /// </summary>
    static TextGenerationSettings Settings(Font font, float width, float height = 1000, TextAnchor align = TextAnchor.UpperLeft,
        HorizontalWrapMode h = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Truncate) => new()
    {
        Font = font, FontSize = 20, LineSpacing = 1, Alignment = align, HorizontalOverflow = h, VerticalOverflow = v,
        GenerationExtents = new Vector2(width, height), Pivot = new Vector2(0.5f, 0.5f), Color = Color.White,
    };

    /// <summary>
    /// A glyph owns four vertices in a row, and the first and third are opposite corners, so their
    /// midpoint is the centre. Glyph 3 uses vertices 12 and 14.
    /// </summary>
    static Vector2 Centre(TextGenerator g, int glyph)
    {
        var a = g.Vertices[glyph * 4].Position; var c = g.Vertices[glyph * 4 + 2].Position;
        return new Vector2((a.X + c.X) / 2, (a.Y + c.Y) / 2);
    }

    [Theory]
    [InlineData("ab\ncd", 1000f, new[] { 0, 2 }, 4)]          // a line break is not a glyph
    [InlineData("aaa bbb ccc", 60f, new[] { 0, 4, 8 }, 11)]   // wrapping at spaces; spaces keep their quads
    [InlineData("你好世界", 35f, new[] { 0, 2 }, 4)]            // CJK breaks between any two characters
    [InlineData("a\n\nb", 1000f, new[] { 0, 1, 1 }, 2)]        // an empty line starts where the next glyph is
    public void Lines_start_at_their_first_glyph_and_every_glyph_has_one_quad(string text, float width, int[] starts, int glyphs)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings(Font.Default, width));
        // StartCharIdx counts glyphs, not characters: in "ab\ncd" the c is character 3 but glyph
        // 2.
        Assert.Equal(starts, gen.Lines.Select(l => l.StartCharIdx).ToArray());
        Assert.Equal(glyphs * 4, gen.VertexCount);
        // Lines go down the rectangle: each first glyph sits lower than the previous line's.
        for (int i = 1; i < gen.LineCount; i++) Assert.True(gen.Lines[i].TopY < gen.Lines[i - 1].TopY);
    }

    [Fact]
    public void Glyph_quads_follow_the_text_order_left_to_right()
    {
        var gen = new TextGenerator();
        gen.Populate("AbC漢字", Settings(Font.Default, 1000));
        Assert.Equal(5 * 4, gen.VertexCount);
        // The width of 1000 keeps all five glyphs on one line, without which their x positions
        // could not be compared.
        for (int i = 1; i < 5; i++) Assert.True(Centre(gen, i).X > Centre(gen, i - 1).X, $"glyph {i}");
        // CJK glyphs come from the fallback file and have ink: their quads are not empty.
        var a = gen.Vertices[3 * 4].Position; var c = gen.Vertices[3 * 4 + 2].Position;
        Assert.True(c.X - a.X > 10 && c.Y - a.Y > 10, $"漢 quad {a}..{c}");
    }

    // Latin text never needs the 4 MB CJK file: it is read when the first character the Latin file lacks arrives.
    [Fact]
    public void The_fallback_file_is_read_when_a_character_first_needs_it()
    {
        // The file's length serves as the yardstick: reading it into memory allocates at least
        // that much on this thread, so the allocation count tells whether it was read.
        long fallbackBytes = new FileInfo(Font.CjkPath).Length;
        // Taken before the font is constructed, so a read in the constructor would count as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Font.Default is shared and may have loaded its fallback for another test, so this test
        // needs a font of its own.
        var font = new Font("lazy", Font.LatinPath, Font.CjkPath);
        font.RequestCharacters("Hello", 20);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < fallbackBytes, "Latin text read the fallback file");
        Assert.True(font.GetGlyph('漢', 20) is { Found: true, HasPixels: true });
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > fallbackBytes, "the fallback file was never read");
    }

    [Fact]
    public void Truncation_drops_the_lines_below_the_rectangle()
    {
        var gen = new TextGenerator();
        gen.Populate("one\ntwo\nthree", Settings(Font.Default, 1000, 45));
        // A height of 45 has room for two lines. Their 3 + 3 letters give six quads, and the five
        // glyphs of "three" get none.
        Assert.Equal(2, gen.LineCount);
        Assert.Equal(6 * 4, gen.VertexCount);
        // Populate replaces the earlier result: the same generator now reports 3 lines, not 2 + 3.
        gen.Populate("one\ntwo\nthree", Settings(Font.Default, 1000, 45, v: VerticalWrapMode.Overflow));
        Assert.Equal(3, gen.LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1)]
    [InlineData(TextAnchor.MiddleCenter, 0)]
    [InlineData(TextAnchor.LowerRight, 1)]
    public void Alignment_places_the_line_in_the_rectangle(TextAnchor align, int side)
    {
        var gen = new TextGenerator();
        gen.Populate("ab", Settings(Font.Default, 400, 200, align));
        // RectExtents bounds the laid-out text in the coordinates of the pivot, with y up, so the
        // upper left of a 400 x 200 rectangle is (-200, 100).
        var e = gen.RectExtents;
        float centreX = e.Center.X, centreY = e.Center.Y;
        if (side < 0) { Assert.InRange(e.XMin, -200.5f, -199.5f); Assert.InRange(e.YMax, 99.5f, 100.5f); }
        if (side == 0) { Assert.InRange(centreX, -1, 1); Assert.InRange(centreY, -1, 1); }
        if (side > 0) { Assert.InRange(e.XMax, 199, 201); Assert.InRange(e.YMin, -100.5f, -99.5f); }
    }

    [Fact]
    public void The_atlas_grows_as_new_characters_arrive_and_texts_are_rebuilt()
    {
        var font = new Font("test", Font.LatinPath, Font.CjkPath);
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var o = new SceneObject("t");
        o.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var text = o.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 40;
        // The rectangle is big enough for all 300 glyphs at 40 px, so none is truncated and the
        // vertex count below can be exact.
        text.RectTransform.SizeDelta = new Vector2(2000, 2000);
        text.text = "abc";
        _host.Step();
        // Size and texture are kept from before the growth, to compare with afterwards.
        int w = font.AtlasWidth, h = font.AtlasHeight;
        var firstTexture = font.Texture;
        Assert.Same(firstTexture, text.CanvasRenderer.Texture);

        // Hundreds of CJK glyphs at 40 px do not fit 256 x 256.
        text.text = new string(Enumerable.Range(0x4E00, 300).Select(c => (char)c).ToArray());
        _host.Step();
        Assert.True(font.AtlasWidth * font.AtlasHeight > w * h, "atlas grew");
        // Growing replaces the texture and destroys the old one, so the renderer must have picked
        // up the new one within the same step. Code that keeps a reference to Font.Texture has to
        // fetch it again.
        Assert.Same(font.Texture, text.CanvasRenderer.Texture);
        Assert.True(firstTexture.IsDestroyed);
        Assert.Equal(300 * 4, text.Mesh.VertexCount);
        // Glyph pixels were written: some alpha is set where the first glyph's uv points.
        var v = text.Mesh.Vertices;
        var tex = font.Texture;
        int inked = 0;
        // Walks the uv rectangle between the first glyph's opposite corners one texel at a time.
        for (float u = v[0].Uv.X; u < v[2].Uv.X; u += 1f / tex.Width)
            for (float vv = v[0].Uv.Y; vv < v[2].Uv.Y; vv += 1f / tex.Height)
                if (tex.GetPixel((int)(u * tex.Width), (int)(vv * tex.Height)).A > 0.5f) inked++;
        Assert.True(inked > 20, $"{inked} inked pixels");
    }

    [Fact]
    public void Shadow_and_outline_add_copies_behind_the_text_in_component_order()
    {
        var o = new SceneObject("t");
        var text = o.AddComponent<Text>();
        text.RectTransform.SizeDelta = new Vector2(300, 50);
        text.text = "ab";
        // The text has no canvas and no frame is stepped, so the mesh is built by hand. Each glyph
        // takes two triangles: 2 x 6 = 12 indices.
        text.UpdateMesh();
        Assert.Equal(12, text.Mesh.IndexCount);
        var shadow = o.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -2);
        text.UpdateMesh();
        Assert.Equal(24, text.Mesh.IndexCount);
        var mesh = text.Mesh;
        // Triangles are drawn in index order, so the shadow must come first to lie behind the
        // text: indices 0..11 are the copy and 12..23 the original.
        var first = mesh.Vertices[mesh.Indices[0]];
        var original = mesh.Vertices[mesh.Indices[12]];
        Assert.Equal(original.Position + new Vector3(2, -2, 0), first.Position);
        Assert.Equal(0.5f, first.Color.A, 3);
        o.AddComponent<Outline>();
        text.UpdateMesh();
        Assert.Equal(24 * 5, text.Mesh.IndexCount); // the outline copies the shadowed mesh four times
    }
}
