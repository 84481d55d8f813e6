using System.Numerics;
using System.Text.RegularExpressions;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Video;

/// <summary>
/// An animated picture: its frames as textures (with a sprite each, ready to show) and how long each
/// frame stays on screen. Made from an animated GIF or a folder of numbered PNG frames.
/// </summary>
public sealed partial class VideoClip : EngineObject
{
    readonly Texture2D[] _frames;
    readonly Sprite[] _sprites;
    readonly double[] _delays;
    readonly double[] _starts;

    public VideoClip(IReadOnlyList<Texture2D> frames, IReadOnlyList<double> delays, string name = "") : base(name)
    {
        if (frames.Count == 0) throw new ArgumentException("A clip needs at least one frame.", nameof(frames));
        if (delays.Count != frames.Count) throw new ArgumentException($"{frames.Count} frames need {frames.Count} delays, got {delays.Count}.", nameof(delays));
        _frames = frames.ToArray();
        _delays = delays.ToArray();
        _sprites = new Sprite[_frames.Length];
        _starts = new double[_frames.Length];
        double t = 0;
        for (int i = 0; i < _frames.Length; i++)
        {
            if (!(_delays[i] > 0)) throw new ArgumentOutOfRangeException(nameof(delays), $"Frame {i} has delay {_delays[i]}; delays must be positive.");
            _sprites[i] = Sprite.Create(_frames[i], new Rect(0, 0, _frames[i].Width, _frames[i].Height), new Vector2(0.5f, 0.5f));
            _starts[i] = t;
            t += _delays[i];
        }
        Length = t;
    }

    const double BoundaryTolerance = 1e-9;

    public int FrameCount => _frames.Length;
    /// <summary>Duration of one pass through all frames, in seconds.</summary>
    public double Length { get; }
    public int Width => _frames[0].Width;
    public int Height => _frames[0].Height;

    public Texture2D GetFrame(int index) => _frames[index];
    public Sprite GetFrameSprite(int index) => _sprites[index];
    public double GetDelay(int index) => _delays[index];
    /// <summary>Seconds from the clip's start to the moment the frame appears.</summary>
    public double GetFrameStart(int index) => _starts[index];

    /// <summary>The frame shown at <paramref name="time"/> seconds into one pass (clamped to the pass).</summary>
    public int FrameAt(double time)
    {
        if (time <= 0) return 0;
        if (time >= Length - BoundaryTolerance) return _frames.Length - 1;
        int lo = 0, hi = _frames.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            // Frame times add up in steps, so a boundary reached within rounding counts as reached.
            if (_starts[mid] <= time + BoundaryTolerance) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Loads an animated GIF (each frame with its own delay) or a still PNG/JPEG (one frame).</summary>
    public static VideoClip Load(string path) => DecodeFile(path)();

    public static VideoClip FromBytes(byte[] data, string name = "") => Decode(data, name)();

    /// <summary>Reads and decodes a clip file on any thread; calling the result makes the clip and its textures (on the main thread).</summary>
    internal static Func<VideoClip> DecodeFile(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    static Func<VideoClip> Decode(byte[] data, string name)
    {
        if (ImageCodec.SniffType(data) != ".gif")
        {
            var still = Texture2D.Decode(data, name);
            return () => new VideoClip(new[] { still() }, new[] { GifTiming.ShortDelayReplacement }, name);
        }
        var delays = GifTiming.ReadDelays(data);
        var (w, h, pixels) = ImageCodec.DecodeAnimation(data, name.Length > 0 ? $"'{name}'" : "The data");
        return () =>
        {
            var frames = new Texture2D[pixels.Length];
            var frameDelays = new double[pixels.Length];
            for (int i = 0; i < pixels.Length; i++)
            {
                frames[i] = new Texture2D(w, h, pixels[i], $"{name}#{i}");
                frameDelays[i] = i < delays.Length ? delays[i] : GifTiming.ShortDelayReplacement;
            }
            return new VideoClip(frames, frameDelays, name);
        };
    }

    /// <summary>
    /// Loads the PNG frames of a folder in the order of the number in their names
    /// ("logo_1.png", "logo_2.png", ..., "logo_10.png"), each shown for 1 / <paramref name="frameRate"/> seconds.
    /// </summary>
    public static VideoClip LoadFrames(string directory, float frameRate = 30f)
    {
        if (!(frameRate > 0)) throw new ArgumentOutOfRangeException(nameof(frameRate), "Frame rate must be positive.");
        var files = Directory.GetFiles(directory, "*.png")
            .Select(f => (file: f, number: FrameNumber(Path.GetFileNameWithoutExtension(f))))
            .Where(x => x.number >= 0)
            .OrderBy(x => x.number).ThenBy(x => x.file, StringComparer.Ordinal)
            .Select(x => x.file).ToArray();
        if (files.Length == 0) throw new FileNotFoundException($"The folder '{directory}' has no numbered PNG frames.");
        var frames = files.Select(Texture2D.LoadFromFile).ToArray();
        for (int i = 1; i < frames.Length; i++)
            if (frames[i].Width != frames[0].Width || frames[i].Height != frames[0].Height)
                throw new InvalidDataException($"Frame '{Path.GetFileName(files[i])}' is {frames[i].Width}x{frames[i].Height}; the first frame is {frames[0].Width}x{frames[0].Height}.");
        return new VideoClip(frames, Enumerable.Repeat(1.0 / frameRate, frames.Length).ToArray(), Path.GetFileName(Path.TrimEndingDirectorySeparator(directory)));
    }

    [GeneratedRegex(@"(\d+)$")]
    private static partial Regex TrailingNumber();

    static long FrameNumber(string stem)
    {
        var m = TrailingNumber().Match(stem);
        return m.Success && long.TryParse(m.Groups[1].Value, out var n) ? n : -1;
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        foreach (var f in _frames) DestroyImmediate(f);
    }
}
