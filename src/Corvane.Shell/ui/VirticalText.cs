using System.Numerics;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Lays a UI text out vertically: each generated line becomes a column, the first on the right,
/// glyphs running down each column. Glyphs are moved, not rotated.
/// </summary>
public sealed class VirticalText : MeshEffect
{
    /// <summary>Distance between glyphs in a column, in font sizes.</summary>
    public float spacing = 1f;

    // Working values of the last modification.
    public float lineSpacing = 1f;
    public float textSpacing = 1f;
    public float xOffset;
    public float yOffset;

    public override void ModifyMesh(VertexBuilder vertices)
    {
        if (!IsActiveAndEnabled) return;
        var text = GetComponent<Text>();
        if (text == null) return;
        int fontSize = text.FontSize;
        var size = text.RectTransform.SizeDelta;
        lineSpacing = text.LineSpacing * fontSize;
        textSpacing = spacing * fontSize;
        // The half font size is a whole number: size 31 insets by 15.
        float half = fontSize / 2;
        xOffset = size.X * 0.5f - half;
        yOffset = size.Y * 0.5f - half;

        var generator = text.CachedTextGenerator;
        var lines = generator.Lines;
        for (int n = 0; n < lines.Count; n++)
        {
            int first = lines[n].StartCharIdx;
            int end = n + 1 < lines.Count ? lines[n + 1].StartCharIdx : generator.VertexCount / 4;
            for (int j = 0; first + j < end; j++) modifyText(vertices, first + j, j, n);
        }
    }

    /// <summary>Moves glyph <paramref name="i"/> so its centre stands at row <paramref name="charYPos"/> of column <paramref name="charXPos"/>.</summary>
    public void modifyText(VertexBuilder helper, int i, int charYPos, int charXPos)
    {
        // A mesh with fewer quads than glyphs (another effect ran first) has nothing to move here.
        if (4 * i + 3 >= helper.VertexCount) return;
        var centre = (helper.GetVertex(4 * i).Position + helper.GetVertex(4 * i + 2).Position) * 0.5f;
        var target = new Vector3(xOffset - charXPos * lineSpacing, yOffset - charYPos * textSpacing, 0);
        var move = target - centre;
        for (int k = 0; k < 4; k++) helper.VertexAt(4 * i + k).Position += move;
    }
}
