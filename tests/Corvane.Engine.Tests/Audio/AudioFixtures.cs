using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;

namespace Corvane.Engine.Tests.Audio;

static class AudioFixtures
{
    /// <summary>A silent mono clip of the given length at 100 samples per second.</summary>
    public static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * 100)], 1, 100);

    /// <summary>A PCM WAV file of interleaved integer samples (8-bit unsigned or 16-bit signed).</summary>
    public static byte[] Wav(int channels, int bits, int rate, int[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytesPerSample = bits / 8;
        int dataSize = samples.Length * bytesPerSample;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + dataSize);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bytesPerSample);
        w.Write((short)(channels * bytesPerSample));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataSize);
        foreach (var s in samples)
            if (bits == 8) w.Write((byte)s); else w.Write((short)s);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>An output that records what the mixer tells it, one line per voice per frame.</summary>
sealed class RecordingOutput : IAudioOutput
{
    public readonly List<string> Started = new(), Stopped = new();
    public readonly Dictionary<string, (float Gain, float Pitch, float Pan, bool Paused)> Last = new();

    public object Start(Voice voice) { Started.Add(voice.Clip.Name); return voice.Clip.Name + "#" + Started.Count; }
    public void Update(object handle, float gain, float pitch, float pan, bool paused, bool restart) => Last[(string)handle] = (gain, pitch, pan, paused);
    public void Stop(object handle) => Stopped.Add((string)handle);
}
