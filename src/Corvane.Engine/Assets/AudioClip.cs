using Corvane.Engine.Core;
using Raylib_cs;

namespace Corvane.Engine.Assets;

/// <summary>
/// A sound: interleaved float samples (-1 to 1) at a frequency, with the encoded file it was
/// decoded from when there was one (audio sources may stream that instead).
/// </summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] _data;

    AudioClip(string name, float[] data, int channels, int frequency, byte[]? encoded, string? format) : base(name)
    {
        _data = data;
        Channels = channels;
        Frequency = frequency;
        EncodedData = encoded;
        EncodedFormat = format;
    }

    /// <summary>A clip of interleaved samples; the clip owns the array from now on.</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"A clip has 1 to 8 channels, not {channels}.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "The frequency must be positive.");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples do not split into {channels} channels.", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency, null, null);
    }

    /// <summary>The file types <see cref="Decode"/> reads.</summary>
    public static readonly IReadOnlyList<string> Formats = new[] { ".wav", ".ogg", ".mp3" };

    /// <summary>Decodes a WAV, Ogg Vorbis or MP3 file; the clip keeps the encoded bytes too.</summary>
    public static unsafe AudioClip Decode(byte[] encoded, string format, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        format = format.ToLowerInvariant();
        if (!Formats.Contains(format)) throw new NotSupportedException($"Audio of type '{format}' cannot be decoded; use {string.Join(", ", Formats)}.");
        if (encoded.Length < 12) throw new InvalidDataException($"'{name}' is too short to be a {format} file.");
        var (kind, problem) = format switch
        {
            ".wav" => ("WAV", WavHeader.Problem(encoded)),
            ".ogg" => ("Ogg Vorbis", OggHeader.Problem(encoded)),
            _ => ("MP3", null), // decoded frame by frame from what is there
        };
        if (problem != null) throw new InvalidDataException($"'{name}' cannot be decoded as {kind} audio: {problem}.");
        ImageCodec.QuietNativeLog();
        Wave wave;
        try { wave = Raylib.LoadWaveFromMemory(format, encoded); }
        catch (DllNotFoundException e) { throw ImageCodec.NativeMissing(e); }
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                throw new InvalidDataException($"'{name}' could not be decoded as {format} audio.");
            // The binding calls the per-channel frame count SampleCount.
            long count = (long)wave.SampleCount * wave.Channels;
            if (count > int.MaxValue) throw new InvalidDataException($"'{name}' is too long.");
            float* samples = Raylib.LoadWaveSamples(wave);
            var data = new float[count];
            try { new ReadOnlySpan<float>(samples, (int)count).CopyTo(data); }
            finally { Raylib.UnloadWaveSamples(samples); }
            return new AudioClip(name, data, (int)wave.Channels, (int)wave.SampleRate, encoded, format);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The file the clip was decoded from, or null for a clip made from samples.</summary>
    public byte[]? EncodedData { get; }

    /// <summary>".wav", ".ogg" or ".mp3" for a decoded clip; null otherwise.</summary>
    public string? EncodedFormat { get; }

    /// <summary>Copies interleaved samples starting at sample frame <paramref name="offsetSamples"/>; returns how many floats were copied.</summary>
    public int GetData(Span<float> destination, int offsetSamples = 0)
    {
        if ((uint)offsetSamples > (uint)Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var from = _data.AsSpan(offsetSamples * Channels);
        int n = Math.Min(from.Length, destination.Length);
        from[..n].CopyTo(destination);
        return n;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
