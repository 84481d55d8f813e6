using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Letter spacing for a UI text: glyph n of the whole text moves n spacings to the right. Lines
/// are not restarted and alignment is not corrected, so every line grows to the right.
/// </summary>
public sealed class TextSpacing : MeshEffect
{
    public float _textSpacing = 1f;

    // Reused between rebuilds so a steady text allocates nothing.
    readonly List<UiVertex> _stream = new();

    public override void ModifyMesh(VertexBuilder vertices)
    {
        if (!IsActiveAndEnabled || vertices.VertexCount == 0) return;
        vertices.GetTriangleStream(_stream);
        if (vertices.IndexCount < 7) return;
        // Each glyph is six stream vertices (quad corners 0 1 2 2 3 0); glyph 0 stays where it is.
        for (int k = 6; k < vertices.IndexCount; k++)
        {
            int glyph = k / 6, corner = k % 6;
            var v = _stream[k];
            v.Position.X += _textSpacing * glyph;
            _stream[k] = v;
            if (corner <= 2) vertices.SetVertex(4 * glyph + corner, v);
            else if (corner == 4) vertices.SetVertex(4 * glyph + 3, v);
        }
    }
}
