using Corvane.Engine.Runtime;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>
/// One font file of overlay text (the log viewer). Glyphs are rasterised for the code points seen
/// so far; a new character reloads the font with it, so text of any script draws once it appears.
/// </summary>
internal sealed unsafe class OverlayFont : IDisposable
{
    /// <summary>CJK and most other scripts; it has no Latin letters of its own.</summary>
    public const string FallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    /// <summary>Latin, Greek, Cyrillic and punctuation.</summary>
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const int RasterSize = 32;

    readonly string _path;
    readonly HashSet<int> _codepoints = new();
    Font _font;
    bool _loaded, _stale = true, _ownsFont;

    public OverlayFont(string path)
    {
        _path = path;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    /// <summary>Whether this font draws the code point: the Latin font takes everything below the CJK blocks.</summary>
    public static bool IsLatin(int codepoint) => codepoint < 0x2E80;

    /// <summary>How far a glyph drawn at <paramref name="size"/> moves the pen; glyphs without an advance use their width.</summary>
    public static float Advance(Font f, int codepoint, float size)
    {
        var glyph = Raylib.GetGlyphInfo(f, codepoint);
        float width = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(f, codepoint).Width;
        return width * size / f.BaseSize;
    }

    /// <summary>Makes sure these code points are in the next font returned.</summary>
    public void Require(ReadOnlySpan<int> codepoints, bool latin)
    {
        foreach (var c in codepoints)
            if (c >= 32 && IsLatin(c) == latin && _codepoints.Add(c)) _stale = true;
    }

    public Font Font
    {
        get
        {
            if (_stale) Reload();
            return _font;
        }
    }

    void Reload()
    {
        _stale = false;
        Unload();
        if (!File.Exists(_path))
        {
            if (!_loaded) EngineLog.Warning($"Overlay font '{_path}' is missing; its characters fall back to raylib's built-in font (ASCII only).");
            _font = Raylib.GetFontDefault();
            _loaded = true;
            return;
        }
        var cps = new int[_codepoints.Count];
        _codepoints.CopyTo(cps);
        _font = Raylib.LoadFontEx(_path, RasterSize, cps, cps.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _ownsFont = true;
        _loaded = true;
    }

    void Unload()
    {
        if (_ownsFont && Raylib.IsWindowReady()) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }

    public void Dispose() => Unload();
}
