/*
 * Paints a translucent band of log lines for each active viewer, across the full window width at
 * its top or bottom. Each viewer is handled in turn: its panel is sized, its glyphs are requested
 * from both fonts, then its rows are drawn one code point at a time.
 */
using System.Numerics;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>Draws the active log viewers' latest entries over the game, newest at the bottom of the panel.</summary>
internal sealed unsafe class LogViewerOverlay(OverlayFont latin, OverlayFont fallback)
{
    static readonly Raylib_cs.Color Panel = new(0, 0, 0, 170);

    public void Draw(int screenWidth, int screenHeight)
    {
        var viewers = LogViewer.Active;
        for (int v = 0; v < viewers.Count; v++) Draw(viewers[v], screenWidth, screenHeight);
    }

    void Draw(LogViewer viewer, int screenWidth, int screenHeight)
    {
        if (viewer.Count == 0) return;
        float size = viewer.FontSize, lineHeight = MathF.Ceiling(size * 1.25f), margin = 6;
        // With height 720 and font size 16, lines are 20 high and (360 - 12) / 20 gives 17. At
        // least one line shows however small the window; VisibleLines can only lower the number,
        // and zero or less leaves it alone.
        int fit = Math.Max(1, (int)((screenHeight / 2f - 2 * margin) / lineHeight));
        if (viewer.VisibleLines > 0) fit = Math.Min(fit, viewer.VisibleLines);
        int shown = Math.Min(fit, viewer.Count), first = viewer.Count - shown;
        int band = (int)(shown * lineHeight + 2 * margin), top = viewer.AtBottom ? screenHeight - band : 0;

        // Request every glyph before reading Font, which reloads when new ones are pending; asking
        // row by row could reload repeatedly and invalidate the copies below.
        for (int i = first; i < viewer.Count; i++)
        {
            latin.Require(viewer[i].CodePoints, latin: true);
            fallback.Require(viewer[i].CodePoints, latin: false);
        }
        var latinFont = latin.Font;
        var fallbackFont = fallback.Font;

        Raylib.DrawRectangle(0, top, screenWidth, band, Panel);
        for (int i = 0; i < shown; i++)
        {
            var entry = viewer[first + i];
            var colour = ColourOf(entry.Kind);
            float x = margin, y = top + margin + i * lineHeight;
            foreach (var cp in entry.CodePoints)
            {
                // Rows don't wrap; the rest of a long entry is dropped past the right edge.
                if (x > screenWidth) break;
                var f = OverlayFont.IsLatin(cp) ? latinFont : fallbackFont;
                if (cp > 32) Raylib.DrawTextCodepoint(f, cp, new Vector2(x, y), size, colour);
                x += OverlayFont.Advance(f, cp, size);
            }
        }
    }

    static Raylib_cs.Color ColourOf(LogKind kind) => kind switch
    {
        LogKind.Error or LogKind.Exception or LogKind.Assert => new Raylib_cs.Color(255, 96, 96, 255),
        LogKind.Warning => new Raylib_cs.Color(255, 220, 90, 255),
        _ => new Raylib_cs.Color(235, 235, 235, 255),
    };
}
