using System.Numerics;
using System.Text;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>How a text is laid out.</summary>
public struct TextGenerationSettings
{
    public Font Font;
    public int FontSize;
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    /// <summary>Size of the rectangle laid out in.</summary>
    public Vector2 GenerationExtents;
    /// <summary>The rectangle's pivot: the origin of the generated positions.</summary>
    public Vector2 Pivot;
    public Color Color;
    /// <summary>Markup is not interpreted: tags are shown as they are written.</summary>
    public bool RichText;
}

/// <summary>One laid-out line: the glyph index it starts at, its top edge and its height.</summary>
public readonly record struct UiLineInfo(int StartCharIdx, float TopY, float Height);

/// <summary>One glyph: the character, its pen position on the baseline and its advance.</summary>
public readonly record struct UiCharInfo(int Codepoint, Vector2 CursorPos, float CharWidth);

/// <summary>
/// Lays out text: lines broken at spaces (or between any two CJK characters) when wrapping, lines
/// dropped at the bottom when truncating, each line aligned. Every character except line breaks is
/// a glyph, and every visible glyph gets exactly one quad (four vertices) in glyph order — spaces a
/// zero-sized one — so glyph c owns vertices 4c to 4c+3. Lines give the index of their first glyph.
/// </summary>
public sealed class TextGenerator
{
    readonly List<UiLineInfo> _lines = new();
    readonly List<UiCharInfo> _chars = new();
    readonly List<UiVertex> _verts = new();
    readonly List<int> _cps = new();
    readonly List<float> _advances = new();
    readonly List<(int start, int end, float width)> _breaks = new();
    string? _lastText;
    TextGenerationSettings _lastSettings;

    public IReadOnlyList<UiLineInfo> Lines => _lines;
    public int LineCount => _lines.Count;
    public IReadOnlyList<UiCharInfo> Characters => _chars;
    public int CharacterCount => _chars.Count;
    /// <summary>Glyphs that got a quad (those of lines not truncated).</summary>
    public int CharacterCountVisible => _verts.Count / 4;
    public IReadOnlyList<UiVertex> Vertices => _verts;
    public int VertexCount => _verts.Count;
    /// <summary>The bounds of the laid-out lines, in the generated space.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>Widest line and height of all lines, as laid out without truncation.</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>Lays the text out; a call with the same text and settings as the last one does nothing.</summary>
    public bool PopulateWithCache(string text, in TextGenerationSettings settings)
    {
        if (ReferenceEquals(_lastText, text) && SettingsEqual(_lastSettings, settings)) return true;
        return Populate(text, settings);
    }

    static bool SettingsEqual(in TextGenerationSettings a, in TextGenerationSettings b) =>
        a.Font == b.Font && a.FontSize == b.FontSize && a.LineSpacing == b.LineSpacing && a.Alignment == b.Alignment
        && a.HorizontalOverflow == b.HorizontalOverflow && a.VerticalOverflow == b.VerticalOverflow
        && a.GenerationExtents == b.GenerationExtents && a.Pivot == b.Pivot && a.Color == b.Color && a.RichText == b.RichText;

    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return PreferredSize.X;
    }

    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, settings);
        return PreferredSize.Y;
    }

    public bool Populate(string text, in TextGenerationSettings s)
    {
        _lastText = text;
        _lastSettings = s;
        _lines.Clear(); _chars.Clear(); _verts.Clear(); _cps.Clear(); _advances.Clear(); _breaks.Clear();
        RectExtents = default;
        PreferredSize = Vector2.Zero;
        var font = s.Font;
        int size = s.FontSize;
        if (font == null || size <= 0) return false;
        text ??= "";
        font.RequestCharacters(text, size);

        // Glyphs: every character but line breaks; a line break ends a paragraph.
        var paragraphStarts = ParagraphScratch;
        paragraphStarts.Clear();
        paragraphStarts.Add(0);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n') { paragraphStarts.Add(_cps.Count); continue; }
            _cps.Add(cp);
            _advances.Add(cp < 32 ? 0 : font.GetGlyph(cp, size).Advance);
        }
        paragraphStarts.Add(_cps.Count);

        float width = s.GenerationExtents.X, height = s.GenerationExtents.Y;
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        for (int p = 0; p + 1 < paragraphStarts.Count; p++) BreakParagraph(paragraphStarts[p], paragraphStarts[p + 1], wrap ? width : float.PositiveInfinity);

        float lineHeight = size * (s.LineSpacing == 0 ? 1 : s.LineSpacing);
        float blockHeight = size + Math.Max(0, _breaks.Count - 1) * lineHeight;
        float widest = 0;
        foreach (var b in _breaks) widest = MathF.Max(widest, b.width);
        PreferredSize = new Vector2(widest, _breaks.Count == 0 ? 0 : blockHeight);

        int shown = _breaks.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            while (shown < _breaks.Count && size + shown * lineHeight <= height + 0.001f) shown++;
        }
        float shownHeight = shown == 0 ? 0 : size + (shown - 1) * lineHeight;

        var rect = new Rect(-s.Pivot * s.GenerationExtents, s.GenerationExtents);
        int a = (int)s.Alignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        float top = rect.YMax - (height - shownHeight) * fy;
        float ascent = font.Ascent(size);
        float minX = float.MaxValue, maxX = float.MinValue;

        for (int li = 0; li < _breaks.Count; li++)
        {
            var (start, end, lineWidth) = _breaks[li];
            float lineTop = top - li * lineHeight;
            float x = rect.XMin + (width - lineWidth) * fx;
            float baseline = lineTop - ascent;
            bool visible = li < shown;
            if (visible) _lines.Add(new UiLineInfo(_chars.Count, lineTop, lineHeight));
            for (int i = start; i < end; i++)
            {
                int cp = _cps[i];
                float adv = _advances[i];
                _chars.Add(new UiCharInfo(cp, new Vector2(x, baseline), adv));
                if (visible) AddQuad(font, cp, size, x, baseline, s.Color);
                x += adv;
            }
            if (visible) { minX = MathF.Min(minX, rect.XMin + (width - lineWidth) * fx); maxX = MathF.Max(maxX, rect.XMin + (width - lineWidth) * fx + lineWidth); }
        }
        if (shown > 0) RectExtents = Rect.MinMax(minX, top - shownHeight, maxX, top);
        return true;
    }

    readonly List<int> ParagraphScratch = new();

    void AddQuad(Font font, int cp, int size, float penX, float baseline, Color color)
    {
        var g = cp < 32 ? default : font.GetGlyph(cp, size);
        float x0 = MathF.Round(penX + g.OffsetX), y1 = MathF.Round(baseline) + g.Top;
        float x1 = x0 + g.Width, y0 = y1 - g.Height;
        float aw = font.AtlasWidth, ah = font.AtlasHeight;
        float u0 = g.AtlasX / aw, u1 = (g.AtlasX + g.Width) / aw;
        float vTop = 1 - g.AtlasY / ah, vBottom = 1 - (g.AtlasY + g.Height) / ah;
        _verts.Add(new UiVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, vBottom)));
        _verts.Add(new UiVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, vTop)));
        _verts.Add(new UiVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, vTop)));
        _verts.Add(new UiVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, vBottom)));
    }

    static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>CJK characters may be broken between without a space.</summary>
    static bool BreaksAnywhere(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x20000;

    /// <summary>Greedy breaking: a line takes words while they fit; trailing spaces hang past the edge.</summary>
    void BreakParagraph(int start, int end, float maxWidth)
    {
        if (start == end) { _breaks.Add((start, end, 0)); return; }
        int lineStart = start;
        float lineWidth = 0;      // width up to the last glyph that is not a trailing space
        float pen = 0;
        int i = start;
        while (i < end)
        {
            // The next word: a run up to a space or a character that breaks anywhere.
            int wordEnd = i;
            float wordWidth = 0;
            if (IsSpace(_cps[i])) { pen += _advances[i]; i++; continue; }
            do { wordWidth += _advances[wordEnd]; wordEnd++; }
            while (wordEnd < end && !IsSpace(_cps[wordEnd]) && !BreaksAnywhere(_cps[wordEnd]) && !BreaksAnywhere(_cps[wordEnd - 1]));

            if (pen + wordWidth > maxWidth + 0.001f && i > lineStart)
            {
                _breaks.Add((lineStart, i, lineWidth));
                lineStart = i; pen = 0; lineWidth = 0;
            }
            if (wordWidth > maxWidth + 0.001f && pen == 0)
            {
                // A word wider than the line is cut between characters.
                int k = i;
                while (k < wordEnd)
                {
                    if (pen + _advances[k] > maxWidth + 0.001f && k > lineStart)
                    {
                        _breaks.Add((lineStart, k, pen));
                        lineStart = k; pen = 0;
                    }
                    pen += _advances[k];
                    k++;
                }
                lineWidth = pen;
                i = wordEnd;
                continue;
            }
            pen += wordWidth;
            lineWidth = pen;
            i = wordEnd;
        }
        _breaks.Add((lineStart, end, lineWidth));
    }
}
