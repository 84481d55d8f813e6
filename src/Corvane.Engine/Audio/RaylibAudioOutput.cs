/*
 * Plays the mixer's voices through raylib. TryOpen gives one shared instance, and Start returns a
 * handle that the caller hands to Update each frame and finally to Stop. The sounds behind the
 * aliases stay cached, since an alias plays its source sound's sample data.
 */
using Corvane.Engine.Assets;
using Raylib_cs;

namespace Corvane.Engine.Audio;

/// <summary>
/// Voices played on raylib's audio device: one loaded sound per clip, and an alias of it per voice
/// so that voices of one clip overlap.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    static bool _tried;
    static RaylibAudioOutput? _opened;

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);

    RaylibAudioOutput() { }

    /// <summary>Opens the device once per process; null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        // A failed first attempt is remembered too, so later calls return null without touching
        // the device again.
        if (_tried) return _opened;
        _tried = true;
        try
        {
            ImageCodec.QuietNativeLog();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) _opened = new RaylibAudioOutput();
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return _opened;
    }

    sealed class Handle
    {
        public Sound Alias;
        /// <summary>
        /// Last pause state sent to raylib, so Update pauses or resumes only on a change.
        /// </summary>
        public bool Paused;
    }

    public object Start(Voice voice)
    {
        var alias = Raylib.LoadSoundAlias(SoundOf(voice.Clip));
        Raylib.PlaySound(alias);
        return new Handle { Alias = alias };
    }

    public void Update(object handle, float gain, float pitch, float pan, bool paused, bool restart)
    {
        var h = (Handle)handle;
        if (restart) Raylib.PlaySound(h.Alias);
        Raylib.SetSoundVolume(h.Alias, gain);
        Raylib.SetSoundPitch(h.Alias, pitch);
        // Maps -1..1 onto raylib's 0..1: -1 gives 0, 0 gives 0.5 (centre), 1 gives 1.
        Raylib.SetSoundPan(h.Alias, (pan + 1) * 0.5f);
        if (paused == h.Paused) return;
        h.Paused = paused;
        if (paused) Raylib.PauseSound(h.Alias); else Raylib.ResumeSound(h.Alias);
    }

    public void Stop(object handle)
    {
        var h = (Handle)handle;
        Raylib.StopSound(h.Alias);
        // The alias is gone after this, so the handle must not be used again.
        Raylib.UnloadSoundAlias(h.Alias);
    }

    Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        // Samples counts per channel: 1000 stereo samples need 2000 floats, while the wave's
        // SampleCount stays 1000.
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples);
        fixed (float* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        _sounds.Add(clip, sound);
        return sound;
    }
}
