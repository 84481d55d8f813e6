/*
 * Checks two effects that move the glyphs of a text: extra letter spacing and vertical columns.
 * MakeText steps a frame so that a mesh exists, a test copies the vertex positions, adds the
 * effect, steps again to rebuild the mesh and compares. Each glyph owns four consecutive vertices,
 * so vertex i belongs to glyph i / 4.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Ui;

public sealed class TextEffectTests : IDisposable
{
    readonly UiScreen s = new();

    public void Dispose() => s.Dispose();

    Text MakeText(string value, int fontSize, float w = 400, float h = 100)
    {
        var text = s.Add<Text>("text", 100, 100, w, h);
        text.text = value;
        text.FontSize = fontSize;
        // Overflow both ways keeps glyphs that do not fit the rectangle, so the vertex count
        // depends on the text alone.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        s.Step();
        return text;
    }

    /// <summary>
    /// Copies the positions out, so a set taken before an effect is kept when the mesh is rebuilt.
    /// </summary>
    static Vector3[] Positions(Graphic g) => g.Mesh.Vertices.ToArray().Select(v => v.Position).ToArray();

    /// <summary>
    /// Vertices 0 and 2 are opposite corners of the glyph's quad, so their mean is its centre.
    /// </summary>
    static Vector3 Centre(Graphic g, int glyph) => (g.Mesh.GetVertex(4 * glyph).Position + g.Mesh.GetVertex(4 * glyph + 2).Position) * 0.5f;

    /// <summary>
    /// With 3.5 the four glyphs move by 0, 3.5, 7 and 10.5. A single glyph has index 0 and stays
    /// put.
    /// </summary>
    [Theory]
    [InlineData("abc", 10f)]
    [InlineData("你好世界", 3.5f)]
    [InlineData("W", 10f)]
    public void Letter_spacing_moves_glyph_n_by_n_spacings_to_the_right(string value, float spacing)
    {
        var text = MakeText(value, 24);
        var before = Positions(text);
        s.Set("go", text.SceneObject);
        s.Set("spacing", spacing);
        s.Run("SceneObjects.AddComponent(go, 'TextSpacing')._textSpacing = spacing");
        s.Step();
        var after = Positions(text);

        Assert.Equal(before.Length, after.Length);
        Assert.Equal(4 * value.EnumerateRunes().Count(), after.Length);
        for (int i = 0; i < after.Length; i++)
            Assert.Equal(before[i] + new Vector3(spacing * (i / 4), 0, 0), after[i]);
    }

    [Fact]
    public void Letter_spacing_does_not_restart_at_line_breaks()
    {
        // The line break adds no vertices, so 'c' starts at vertex 8 and moves 2 x 5 = 10.
        var text = MakeText("ab\ncd", 24);
        var before = Positions(text);
        text.SceneObject.AddComponent<TextSpacing>()._textSpacing = 5;
        s.Step();
        var after = Positions(text);
        Assert.Equal(before[8] + new Vector3(10, 0, 0), after[8]);   // 'c' opens the second line, third glyph of the text
        Assert.Equal(before[12] + new Vector3(15, 0, 0), after[12]);
    }

    [Fact]
    public void Vertical_text_of_size_31_stands_in_columns_from_the_right_inset_by_the_integer_half_of_the_size()
    {
        var text = MakeText("ab\ncd", 31, 200, 300);
        // A centred pivot puts the origin in the middle of the 200 x 300 rectangle: its right edge
        // is at x 100 and its top at y 150. Both offsets go in by 31 / 2 = 15, giving 85 and 135.
        text.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        text.LineSpacing = 1.5f;
        var effect = text.SceneObject.AddComponent<VirticalText>();
        // Both spacings are factors of the font size: 1.5 x 31 = 46.5 between columns and 1.2 x 31
        // = 37.2 between glyphs.
        effect.spacing = 1.2f;
        s.Step();

        Assert.Equal(46.5f, effect.lineSpacing);
        Assert.Equal(1.2f * 31, effect.textSpacing);
        Assert.Equal(85f, effect.xOffset);   // 100 - 15, not 100 - 15.5
        Assert.Equal(135f, effect.yOffset);
        AssertNear(new Vector3(85, 135, 0), Centre(text, 0));
        AssertNear(new Vector3(85, 135 - 1.2f * 31, 0), Centre(text, 1));
        AssertNear(new Vector3(85 - 46.5f, 135, 0), Centre(text, 2)); // the second line, one line spacing to the left
        AssertNear(new Vector3(85 - 46.5f, 135 - 1.2f * 31, 0), Centre(text, 3));
    }

    [Fact]
    public void Vertical_text_moves_glyphs_without_changing_their_shape()
    {
        var text = MakeText("A你", 40, 200, 300);
        var before = Positions(text);
        text.SceneObject.AddComponent<VirticalText>();
        s.Step();
        var after = Positions(text);
        for (int g = 0; g < 2; g++)
        {
            // The first corner gives the shift and the other three must share it, which rules out
            // turning or scaling the glyph.
            var shift = after[4 * g] - before[4 * g];
            for (int k = 1; k < 4; k++) AssertNear(before[4 * g + k] + shift, after[4 * g + k]);
        }
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
