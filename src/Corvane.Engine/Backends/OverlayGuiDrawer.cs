/*
 * Runs the immediate GUI pass, then paints the labels it left in LastPass, in order, so later ones
 * cover earlier ones. Each label's text is decoded into a shared buffer, its glyphs are requested,
 * and its fill and text are drawn.
 */
using System.Numerics;
using Corvane.Engine.Ui;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>Draws the immediate overlay's labels with the overlay fonts, clipped to their rectangles.</summary>
internal sealed class OverlayGuiDrawer(OverlayFont latin, OverlayFont fallback)
{
    /// <summary>
    /// Reused by each label, so a decoded span is valid only until the next Decode.
    /// </summary>
    int[] _codepoints = new int[64];

    public void Draw()
    {
        OverlayGui.RunPass();
        var labels = OverlayGui.LastPass;
        for (int i = 0; i < labels.Count; i++) Draw(labels[i]);
    }

    void Draw(in OverlayLabel label)
    {
        int count = Decode(label.Text);
        var cps = new ReadOnlySpan<int>(_codepoints, 0, count);
        latin.Require(cps, latin: true);
        fallback.Require(cps, latin: false);
        if (label.Background is { } fill)
        {
            var (fr, fg, fb, fa) = fill.ToBytes();
            Raylib.DrawRectangle((int)label.X, (int)label.Y, (int)label.Width, (int)label.Height, new Raylib_cs.Color(fr, fg, fb, fa));
        }
        var (r, g, b, a) = label.Color.ToBytes();
        var colour = new Raylib_cs.Color(r, g, b, a);
        Raylib.BeginScissorMode((int)label.X, (int)label.Y, (int)label.Width, (int)label.Height);
        float x = label.X;
        foreach (var cp in cps)
        {
            var f = OverlayFont.IsLatin(cp) ? latin.Font : fallback.Font;
            // Spaces and control characters only move the pen; a line break starts no new line.
            if (cp > 32) Raylib.DrawTextCodepoint(f, cp, new Vector2(x, label.Y), label.FontSize, colour);
            x += OverlayFont.Advance(f, cp, label.FontSize);
        }
        Raylib.EndScissorMode();
    }

    int Decode(string text)
    {
        // A text never has more code points than UTF-16 units (a surrogate pair makes one), so
        // Length is enough room.
        if (_codepoints.Length < text.Length) _codepoints = new int[text.Length * 2];
        int n = 0;
        foreach (var rune in text.EnumerateRunes()) _codepoints[n++] = rune.Value;
        return n;
    }
}
