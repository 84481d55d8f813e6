using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Audio;

/// <summary>
/// Plays clips from its object: one main voice (<see cref="Play"/>, with pause, loop and a play
/// position) and any number of overlapping one-shots. Positions advance with unscaled time times the
/// pitch; volume, mute, priority and the listener's distance decide how loud each voice is.
/// </summary>
public sealed class AudioSource : Component
{
    Voice? _main;
    readonly List<Voice> _oneShots = new();
    float _volume = 1, _pitch = 1, _spatialBlend, _minDistance = 1, _maxDistance = 500;
    int _priority = 128;
    double _pendingTime;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }

    /// <summary>Speed of playback (and so its pitch), 0 (held) to 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0, 3); }

    /// <summary>0 is the most important, 256 the least; less important voices are the first to go silent.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>0 plays flat, 1 fully positioned by the distance and side to the listener.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0, 1); }
    public float MinDistance { get => _minDistance; set => _minDistance = Math.Max(0, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Math.Max(_minDistance, value); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>True while the main voice or any one-shot is playing (paused voices are not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_main is { Finished: false, Paused: false }) return true;
            foreach (var v in _oneShots) if (!v.Finished && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>True while at least one voice of this source is among those heard.</summary>
    public bool IsAudible
    {
        get
        {
            if (_main is { Audible: true }) return true;
            foreach (var v in _oneShots) if (v.Audible) return true;
            return false;
        }
    }

    public int OneShotCount => _oneShots.Count;

    /// <summary>Play position of the main voice in seconds; set it to seek (also before playing).</summary>
    public float Time
    {
        get => _main is { Finished: false } ? (float)_main.Time : 0;
        set
        {
            double length = Clip?.Length ?? 0;
            var t = Math.Clamp(value, 0, length);
            if (_main is { Finished: false }) _main.Time = t; else _pendingTime = t;
        }
    }

    /// <summary>Play position of the main voice in sample frames.</summary>
    public int TimeSamples
    {
        get => Clip == null ? 0 : (int)(Time * Clip.Frequency);
        set { if (Clip != null) Time = (float)value / Clip.Frequency; }
    }

    /// <summary>Starts the clip from the beginning (or the position set while stopped), or resumes it when paused.</summary>
    public void Play()
    {
        if (_main is { Finished: false, Paused: true } && _main.Clip == Clip) { _main.Paused = false; return; }
        StopMain();
        if (Clip == null || IsDestroyed) return;
        _main = AudioMixer.Current.Start(this, Clip, 1, oneShot: false);
        if (_main != null) _main.Time = _pendingTime;
        _pendingTime = 0;
    }

    /// <summary>Plays a clip once over whatever this source is playing, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null || IsDestroyed) return;
        var voice = AudioMixer.Current.Start(this, clip, Math.Max(0, volumeScale), oneShot: true);
        if (voice != null) _oneShots.Add(voice);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var mixer = AudioMixer.Current;
        foreach (var v in _oneShots) mixer.Stop(v);
        _oneShots.Clear();
    }

    /// <summary>Holds every voice where it is.</summary>
    public void Pause()
    {
        if (_main is { Finished: false }) _main.Paused = true;
        foreach (var v in _oneShots) v.Paused = true;
    }

    public void UnPause()
    {
        if (_main != null) _main.Paused = false;
        foreach (var v in _oneShots) v.Paused = false;
    }

    void StopMain()
    {
        if (_main != null) AudioMixer.Current.Stop(_main);
        _main = null;
    }

    internal void Forget(Voice voice)
    {
        if (_main == voice) { _main = null; return; }
        _oneShots.Remove(voice);
    }

    protected internal override void Update() => Advance(Core.Time.UnscaledDeltaTime);

    internal void Advance(double seconds)
    {
        if (AudioListener.Pause) return;
        double by = seconds * _pitch;
        _main?.Advance(by);
        foreach (var v in _oneShots) v.Advance(by);
        // Finished voices are dropped at once, so the state reads right within the frame.
        if (_main is { Finished: true }) StopMain();
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].Finished) { AudioMixer.Current.Stop(_oneShots[i]); _oneShots.RemoveAt(i); }
    }

    protected internal override void LateUpdate() => AudioMixer.Current.Mix();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>How loud a voice is and where it sits, -1 (left) to 1 (right), heard by <paramref name="listener"/>.</summary>
    internal (float Gain, float Pan) Gain(Voice voice, AudioListener? listener)
    {
        if (Mute) return (0, 0);
        float gain = _volume * voice.VolumeScale * AudioListener.Volume;
        if (_spatialBlend <= 0 || listener == null) return (Math.Min(1, gain), 0);
        var offset = Transform.Position - listener.Position;
        float distance = offset.Length();
        float fade = RolloffMode == AudioRolloffMode.Linear
            ? Math.Clamp(1 - (distance - _minDistance) / Math.Max(1e-6f, _maxDistance - _minDistance), 0, 1)
            : _minDistance / Math.Clamp(distance, Math.Max(_minDistance, 1e-6f), Math.Max(_maxDistance, 1e-6f));
        float side = distance > 1e-6f ? Vector3.Dot(offset / distance, listener.Right) : 0;
        gain *= 1 - _spatialBlend + _spatialBlend * Math.Min(1, fade);
        return (Math.Min(1, gain), side * _spatialBlend);
    }
}
