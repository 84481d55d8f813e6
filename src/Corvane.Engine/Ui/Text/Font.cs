using System.Buffers.Binary;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Raylib_cs;
using Texture2D = Corvane.Engine.Assets.Texture2D;

namespace Corvane.Engine.Ui;

/// <summary>One rasterised character: its place in the atlas (pixels, rows from the top) and its metrics in pixels.</summary>
public readonly record struct Glyph(int Codepoint, int Size, int AtlasX, int AtlasY, int Width, int Height,
    float OffsetX, float Top, float Advance, bool Found)
{
    /// <summary>True when the glyph has pixels to draw.</summary>
    public bool HasPixels => Width > 0 && Height > 0;
}

/// <summary>
/// A font made of one or more TrueType files: a character missing from the first file is taken from
/// the next (Latin first, then a CJK fallback). Glyphs are rasterised on the CPU when first asked
/// for, at each pixel size used, into one atlas texture that grows as characters arrive, so text
/// works headless and every glyph of one text samples one texture.
/// </summary>
public sealed unsafe class Font : EngineObject
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    const int Padding = 1;

    static Font? _default;

    /// <summary>Latin from DejaVu Sans, everything else from Droid Sans Fallback.</summary>
    public static Font Default => _default is { IsDestroyed: false } f ? f : _default = new Font("Default", LatinPath, CjkPath);

    /// <summary>Raised after a font's atlas was replaced by a larger one: meshes built from it must be built again.</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>One font file. Its bytes are read when a glyph is first asked of it: the CJK fallback
    /// (4 MB) costs nothing until a character the Latin file lacks shows up.</summary>
    sealed class Face(string path)
    {
        public string Path => path;
        byte[]? _data;
        public float AscentRatio, DescentRatio, LineGapRatio; // of the pixel size, once Data was read

        public byte[] Data => _data ?? Load();

        byte[] Load()
        {
            try { _data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Font file '{path}' could not be read: {e.Message}");
                _data = [];
            }
            ReadMetrics(this, _data);
            return _data;
        }
    }

    readonly List<Face> _faces = new();
    readonly Dictionary<long, Glyph> _glyphs = new();
    readonly List<int> _missing = new();
    byte[] _atlas;
    int _atlasW, _atlasH, _shelfX, _shelfY, _shelfH;
    Texture2D? _texture;

    public Font(string name, params string[] paths) : base(name)
    {
        foreach (var p in paths)
        {
            if (!File.Exists(p)) { EngineLog.Warning($"Font file '{p}' is missing; font '{name}' goes on without it."); continue; }
            _faces.Add(new Face(p));
        }
        if (_faces.Count > 0) _ = _faces[0].Data; // the first file's metrics place every line
        _atlasW = _atlasH = 256;
        _atlas = new byte[_atlasW * _atlasH * 4];
        for (int i = 0; i < _atlas.Length; i += 4) { _atlas[i] = _atlas[i + 1] = _atlas[i + 2] = 255; }
    }

    public static Font FromFiles(params string[] paths) => new(Path.GetFileNameWithoutExtension(paths.FirstOrDefault() ?? "font"), paths);

    public IReadOnlyList<string> Paths => _faces.Select(f => f.Path).ToArray();

    /// <summary>The atlas: white pixels whose alpha is the glyph coverage.</summary>
    public Texture2D Texture
    {
        get
        {
            if (_texture is { IsDestroyed: false }) return _texture;
            _texture = new Texture2D(_atlasW, _atlasH, _atlas, Name + " atlas") { FilterMode = FilterMode.Bilinear };
            return _texture;
        }
    }

    public int AtlasWidth => _atlasW;
    public int AtlasHeight => _atlasH;
    public int GlyphCount => _glyphs.Count;

    /// <summary>Distance from the top of a line to the baseline, in pixels, at a pixel size.</summary>
    public float Ascent(int size) => _faces.Count > 0 ? _faces[0].AscentRatio * size : size * 0.8f;
    public float Descent(int size) => _faces.Count > 0 ? _faces[0].DescentRatio * size : size * 0.2f;

    /// <summary>Makes sure every character of the text is rasterised at this size.</summary>
    public void RequestCharacters(string text, int size)
    {
        if (size <= 0 || string.IsNullOrEmpty(text)) return;
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp < 32 || _glyphs.ContainsKey(Key(cp, size)) || _missing.Contains(cp)) continue;
            _missing.Add(cp);
        }
        if (_missing.Count > 0) Rasterise(size);
    }

    /// <summary>The glyph of a character at a size, rasterising it when new.</summary>
    public Glyph GetGlyph(int codepoint, int size)
    {
        if (_glyphs.TryGetValue(Key(codepoint, size), out var g)) return g;
        _missing.Clear();
        _missing.Add(codepoint);
        Rasterise(size);
        return _glyphs[Key(codepoint, size)];
    }

    public bool HasGlyph(int codepoint, int size) => _glyphs.ContainsKey(Key(codepoint, size));

    static long Key(int cp, int size) => ((long)size << 32) | (uint)cp;

    void Rasterise(int size)
    {
        int atlasW = _atlasW, atlasH = _atlasH;
        for (int f = 0; f < _faces.Count && _missing.Count > 0; f++)
        {
            var face = _faces[f];
            var bytes = face.Data;
            var cps = _missing.ToArray();
            GlyphInfo* infos;
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
                infos = Raylib.LoadFontData(data, bytes.Length, size, cp, cps.Length, FontType.Default);
            if (infos == null) continue;
            try
            {
                float ascent = face.AscentRatio * size;
                for (int i = 0; i < cps.Length; i++)
                {
                    ref var info = ref infos[i];
                    bool found = info.AdvanceX != 0 || info.Image.Data != null; // raylib leaves both empty for a character the file lacks
                    bool last = f == _faces.Count - 1;
                    if (!found && !last) continue;
                    bool blank = info.Image.Data == null || char.IsWhiteSpace((char)Math.Min(cps[i], 0xFFFF)) || IsBlank(info.Image);
                    int w = blank ? 0 : info.Image.Width, h = blank ? 0 : info.Image.Height;
                    int x = 0, y = 0;
                    if (w > 0 && h > 0)
                    {
                        (x, y) = Allocate(w, h);
                        Blit(info.Image, x, y);
                    }
                    // Raylib measures glyph tops from the line top of this face; keep them relative to the baseline.
                    _glyphs[Key(cps[i], size)] = new Glyph(cps[i], size, x, y, w, h, info.OffsetX, ascent - info.OffsetY, info.AdvanceX, found);
                    _missing.Remove(cps[i]);
                }
            }
            finally { Raylib.UnloadFontData(infos, cps.Length); }
        }
        foreach (var cp in _missing) _glyphs[Key(cp, size)] = new Glyph(cp, size, 0, 0, 0, 0, 0, 0, size * 0.5f, false);
        _missing.Clear();

        if (_atlasW != atlasW || _atlasH != atlasH)
        {
            if (_texture is { IsDestroyed: false } old) EngineObject.DestroyImmediate(old);
            _texture = null;
            TextureRebuilt?.Invoke(this);
        }
        else if (_texture is { IsDestroyed: false } t) t.Apply();
    }

    static bool IsBlank(in Raylib_cs.Image image)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) return image.Data == null;
        var p = (byte*)image.Data;
        int n = image.Width * image.Height;
        for (int i = 0; i < n; i++) if (p[i] != 0) return false;
        return true;
    }

    void Blit(in Raylib_cs.Image image, int x, int y)
    {
        var src = (byte*)image.Data;
        int w = image.Width, h = image.Height;
        bool gray = image.Format == PixelFormat.UncompressedGrayscale;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                byte a = gray ? src[row * w + col] : src[(row * w + col) * 2 + 1];
                _atlas[((y + row) * _atlasW + x + col) * 4 + 3] = a;
            }
    }

    /// <summary>A free spot on the shelves, growing the atlas when full; returns the top-left pixel.</summary>
    (int x, int y) Allocate(int w, int h)
    {
        while (true)
        {
            if (_shelfX + w + Padding > _atlasW) { _shelfY += _shelfH + Padding; _shelfX = 0; _shelfH = 0; }
            if (_shelfY + h + Padding <= _atlasH && w + Padding <= _atlasW)
            {
                var at = (_shelfX + Padding, _shelfY + Padding);
                _shelfX += w + Padding;
                _shelfH = Math.Max(_shelfH, h + Padding);
                return at;
            }
            Grow();
        }
    }

    /// <summary>Doubles the atlas, keeping every placed glyph at its pixel position.</summary>
    void Grow()
    {
        int w = _atlasW, h = _atlasH;
        int nw = w <= h ? w * 2 : w, nh = w <= h ? h : h * 2;
        var grown = new byte[nw * nh * 4];
        for (int i = 0; i < grown.Length; i += 4) { grown[i] = grown[i + 1] = grown[i + 2] = 255; }
        for (int row = 0; row < h; row++) Buffer.BlockCopy(_atlas, row * w * 4, grown, row * nw * 4, w * 4);
        _atlas = grown;
        _atlasW = nw;
        _atlasH = nh;
    }

    static void ReadMetrics(Face face, byte[] data)
    {
        // Vertical metrics from the 'hhea' table; raylib scales so that ascent - descent is the pixel size.
        if (FindTable(data, "hhea") is int hhea && hhea + 10 <= data.Length)
        {
            short asc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            short desc = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            short gap = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 8));
            float span = asc - desc;
            if (span > 0) { face.AscentRatio = asc / span; face.DescentRatio = -desc / span; face.LineGapRatio = gap / span; }
        }
        if (face.AscentRatio == 0) { face.AscentRatio = 0.8f; face.DescentRatio = 0.2f; }
    }

    static int? FindTable(byte[] data, string tag)
    {
        if (data.Length < 12) return null;
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > data.Length) return null;
            if (data[rec] == tag[0] && data[rec + 1] == tag[1] && data[rec + 2] == tag[2] && data[rec + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
        }
        return null;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (_texture is { IsDestroyed: false } t) t.DestroyNow();
    }
}
