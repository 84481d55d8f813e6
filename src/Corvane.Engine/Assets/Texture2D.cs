using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>
/// A picture with RGBA pixels kept on the CPU. Pixel coordinates start at the bottom-left corner
/// (y grows upwards, as in UI space); the pixel buffer itself stores rows top row first, as files do.
/// The window backend makes a GPU copy on first draw and refreshes it after <see cref="Apply"/>.
/// A picture decoded from a file and not written since lets its pixels go once the GPU holds them,
/// keeping the file, and decodes it again when its pixels are next read.
/// </summary>
public sealed class Texture2D : EngineObject
{
    byte[]? _pixels;
    // The encoded picture the pixels were decoded from, while they still match it.
    byte[]? _encoded;

    public Texture2D(int width, int height) : this(width, height, new byte[CheckedSize(width, height)]) { }

    /// <summary>Wraps RGBA rows (top row first); the buffer is owned by the texture from now on.</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "") : base(name)
    {
        if (rgba.Length != CheckedSize(width, height))
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    static int CheckedSize(int width, int height)
    {
        if (TextureLimits.Refusal(width, height) is { } refusal) throw new ArgumentOutOfRangeException(nameof(width), "Texture: " + refusal + ".");
        return checked(width * height * 4);
    }

    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Raised content version; the GPU copy is refreshed when it lags behind.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The GPU copy, when a window backend made one.</summary>
    public IBackendTexture? BackendTexture { get; set; }

    /// <summary>RGBA bytes, top row first. Call <see cref="Apply"/> after writing to them.</summary>
    public Span<byte> RawPixels => Writable();

    /// <summary>RGBA bytes, top row first, for reading.</summary>
    public ReadOnlySpan<byte> PixelData => Pixels;

    /// <summary>True while the CPU holds the pixels (false once a GPU copy let them go).</summary>
    internal bool HoldsPixels => _pixels != null;

    /// <summary>Decodes a PNG, JPEG or GIF (its first frame).</summary>
    public static Texture2D LoadFromBytes(byte[] data, string name = "") => Decode(data, name)();

    public static Texture2D LoadFromFile(string path) => DecodeFile(path)();

    /// <summary>Reads and decodes a picture file on any thread; calling the result makes the texture (on the main thread).</summary>
    internal static Func<Texture2D> DecodeFile(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    internal static Func<Texture2D> Decode(byte[] data, string name)
    {
        var (w, h, rgba) = ImageCodec.Decode(data, name.Length > 0 ? $"'{name}'" : "The data");
        return () => new Texture2D(w, h, rgba, name) { _encoded = data };
    }

    /// <summary>Wraps pixels decoded from <paramref name="encoded"/>, which the texture keeps to decode them again.</summary>
    internal static Texture2D Decoded(int width, int height, byte[] rgba, string name, byte[] encoded) =>
        new(width, height, rgba, name) { _encoded = encoded };

    /// <summary>
    /// Lets the CPU pixels go when they still match the file they were decoded from; the next read
    /// decodes the file again. Pictures made or written in code keep theirs.
    /// </summary>
    public void ReleaseDecodedPixels()
    {
        if (_encoded != null) _pixels = null;
    }

    byte[] Pixels => _pixels ??= ImageCodec.Decode(_encoded!, $"'{Name}'").rgba;

    // Written pixels no longer match the file.
    byte[] Writable()
    {
        var pixels = Pixels;
        _encoded = null;
        return pixels;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var t = new Texture2D(width, height, new byte[CheckedSize(width, height)], name);
        t.Fill(color);
        return t;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        var pixels = Pixels;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        var (r, g, b, a) = color.ToBytes();
        var pixels = Writable();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var pixels = Writable();
        for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
    }

    /// <summary>Replaces all pixels with RGBA rows of the same size (top row first).</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        int size = Width * Height * 4;
        if (rgba.Length != size) throw new ArgumentException($"Expected {size} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(Writable());
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Version++;

    public byte[] EncodeToPng() => ImageCodec.Encode(Width, Height, Pixels);

    int Index(int x, int y)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Texture '{Name}' was destroyed.");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        BackendTexture?.Dispose();
        BackendTexture = null;
        _pixels = []; // caches may still hold the object; its pixels go now
        _encoded = null;
    }
}
