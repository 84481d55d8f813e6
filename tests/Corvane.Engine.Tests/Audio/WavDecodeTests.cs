/*
 * Checks AudioClip.Decode on WAV and Ogg bytes built in memory. Well-formed PCM has to come back
 * as the samples it was made from and play for its length, while a header that announces more data
 * than the bytes can hold has to be refused with InvalidDataException. The host is needed only for
 * the playback part.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Audio;

public sealed class WavDecodeTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() { _host.Dispose(); AudioListener.Reset(); }

    [Theory]
    [InlineData(1, 16, 8000)]
    [InlineData(2, 16, 22050)]
    [InlineData(1, 8, 11025)]
    public void A_generated_pcm_wav_decodes_to_its_samples_and_plays_for_its_length(int channels, int bits, int rate)
    {
        // Integer division gives 1102 frames at 11025 Hz, or 0.09995 s, which still equals 0.1 at
        // four decimals.
        int frames = rate / 10; // 0.1 s
        var ints = new int[frames * channels];
        var expected = new float[ints.Length];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
            {
                // A ramp per channel, opposite on the second one.
                float v = (i % 50) / 50f * (c == 0 ? 1 : -1) * 0.5f;
                int k = i * channels + c;
                // 8-bit WAV samples are unsigned with silence at 128, 16-bit ones signed around 0.
                // The peak of 0.49 becomes 191 or 16056.
                ints[k] = bits == 8 ? (int)MathF.Round(128 + v * 128) : (int)MathF.Round(v * 32767);
                expected[k] = v;
            }

        var clip = AudioClip.Decode(AudioFixtures.Wav(channels, bits, rate, ints), ".wav", "ramp");
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(frames, clip.Samples);
        Assert.Equal(0.1f, clip.Length, 4);
        var data = new float[ints.Length];
        Assert.Equal(ints.Length, clip.GetData(data));
        // One 8-bit step is 1/128, so rounding alone can be off by about 0.004; 16-bit steps are
        // far finer.
        float tolerance = bits == 8 ? 1 / 100f : 1 / 10000f;
        for (int i = 0; i < data.Length; i++) Assert.True(MathF.Abs(data[i] - expected[i]) <= tolerance, $"sample {i}: {data[i]} vs {expected[i]}");

        var source = new SceneObject("player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        _host.Step(0.05);
        Assert.True(source.IsPlaying);
        // The total is now 0.11 s, just past the end of the clip.
        _host.Step(0.06);
        Assert.False(source.IsPlaying);
    }

    // A WAV is decoded only when its chunks fit in the bytes present: a short file is a failed load.
    [Theory]
    [InlineData(0x7FFFFFF0, "its 'data' chunk announces 2147483632 bytes but 16 are present")]
    [InlineData(16 * 1024 * 1024, "its 'data' chunk announces 16777216 bytes but 16 are present")]
    [InlineData(17, "its 'data' chunk announces 17 bytes but 16 are present")]
    public void A_wav_whose_data_chunk_announces_more_than_the_file_holds_is_refused(int announced, string expected)
    {
        var wav = AudioFixtures.Wav(1, 16, 8000, new int[8]); // 16 bytes of samples
        // The size of the data chunk sits at byte 40: 12 bytes of RIFF header, 24 of format chunk
        // and 4 for the "data" tag. The largest case would overflow an int if an offset of 44 were
        // added to it, and 17 is just one byte too many.
        BitConverter.GetBytes(announced).CopyTo(wav, 40);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(wav, ".wav", "short"));
        Assert.Contains(expected, e.Message);
        // The same file with its true size decodes, so the refusal comes from the changed number
        // alone.
        Assert.Equal(8, AudioClip.Decode(AudioFixtures.Wav(1, 16, 8000, new int[8]), ".wav", "whole").Samples);
    }

    [Fact]
    public void An_ogg_whose_last_page_announces_more_frames_than_its_bytes_can_hold_is_refused()
    {
        // One page header: "OggS", version, flags, then the granule position (the stream's length in frames).
        var ogg = new byte[60];
        "OggS"u8.CopyTo(ogg);
        // The granule position is a 64-bit little-endian value at byte 6, after the 4-byte tag,
        // the version and the flags.
        BitConverter.GetBytes(1L << 40).CopyTo(ogg, 6);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(ogg, ".ogg", "long.ogg"));
        Assert.Contains("'long.ogg' cannot be decoded as Ogg Vorbis audio: it announces 1099511627776 sample frames, more than its 60 bytes can hold", e.Message);
    }
}
