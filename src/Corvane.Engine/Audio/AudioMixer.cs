using System.Runtime.CompilerServices;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Recording;

namespace Corvane.Engine.Audio;

/// <summary>
/// The sound of one running engine: its listeners and voices. Each frame it ranks the voices by
/// priority, keeps the best <see cref="RealVoices"/> audible and tells the output (when there is one)
/// their gain, pitch and pan. Without an output the same mixing runs silently.
/// </summary>
internal sealed class AudioMixer
{
    static readonly ConditionalWeakTable<World, AudioMixer> PerWorld = new();

    public static AudioMixer Current => PerWorld.GetValue(World.Current, static w => new AudioMixer(w));

    /// <summary>Opens the sound device; null when there is none. Replaceable for tests.</summary>
    internal static Func<IAudioOutput?> OpenDevice = RaylibAudioOutput.TryOpen;

    /// <summary>Headless runs are silent by design unless this asks for the device too.</summary>
    internal static bool DeviceWhenHeadless;

    static bool _silenceReported;

    /// <summary>The recording channel of the device check: 1 when a device was wanted and none opened.</summary>
    public const string AudioChannel = "audio";

    readonly World _world;
    readonly List<Voice> _voices = new();
    readonly List<Voice> _ranked = new();
    IAudioOutput? _output;
    bool _outputChosen;
    long _nextOrder;
    int _mixedFrame = -1;

    AudioMixer(World world) => _world = world;

    public readonly List<AudioListener> Listeners = new();
    public int RealVoices = 32;
    public int MaxVoices = 128;
    public int VoiceCount => _voices.Count;

    public bool DeviceAvailable { get { ChooseOutput(); return _output != null; } }

    void ChooseOutput()
    {
        if (_outputChosen) return;
        _outputChosen = true;
        bool wanted = _world.Backend.HasWindow || DeviceWhenHeadless;
        if (wanted) _output = OpenDevice();
        // Whether the machine had a device is news from outside: a replay reports what the recorded run found.
        long silent = RecordingSession.Observe(AudioChannel, "whether a sound device opened", wanted && _output == null ? 1 : 0);
        if (silent == 0 || _silenceReported) return;
        _silenceReported = true;
        EngineLog.Info("No audio device could be opened; sounds play silently.");
    }

    /// <summary>Restores the device seams and the once-only report (tests).</summary>
    internal static void ResetForTests()
    {
        OpenDevice = RaylibAudioOutput.TryOpen;
        DeviceWhenHeadless = false;
        _silenceReported = false;
    }

    /// <summary>Adds a voice, making room by replacing a less important one; null when it is refused.</summary>
    public Voice? Start(AudioSource source, Assets.AudioClip clip, float volumeScale, bool oneShot)
    {
        ChooseOutput();
        if (_voices.Count >= MaxVoices)
        {
            Voice? victim = null;
            foreach (var v in _voices)
                if (victim == null || Less(v, victim)) victim = v;
            if (victim == null || victim.Source.Priority < source.Priority) return null;
            Stop(victim);
            victim.Source.Forget(victim);
        }
        var voice = new Voice(source, clip, volumeScale, oneShot, _nextOrder++);
        _voices.Add(voice);
        if (_output != null) voice.Output = _output.Start(voice);
        return voice;
    }

    /// <summary>True when <paramref name="a"/> matters less than <paramref name="b"/>: a larger priority number, or older.</summary>
    static bool Less(Voice a, Voice b) =>
        a.Source.Priority != b.Source.Priority ? a.Source.Priority > b.Source.Priority : a.Order < b.Order;

    public void Stop(Voice voice)
    {
        if (!_voices.Remove(voice)) return;
        voice.Finished = true;
        voice.Audible = false;
        if (voice.Output != null) { _output?.Stop(voice.Output); voice.Output = null; }
    }

    /// <summary>Ranks and sends the voices to the output, once per frame.</summary>
    public void Mix(bool force = false)
    {
        int frame = _world.Clock.FrameCount;
        if (_mixedFrame == frame && !force) return;
        _mixedFrame = frame;

        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Finished) { var v = _voices[i]; Stop(v); v.Source.Forget(v); }

        _ranked.Clear();
        _ranked.AddRange(_voices);
        _ranked.Sort(static (a, b) => a == b ? 0 : Less(a, b) ? 1 : -1);
        var listener = AudioListener.Active;
        for (int i = 0; i < _ranked.Count; i++)
        {
            var v = _ranked[i];
            v.Audible = i < RealVoices;
            bool restart = v.Restarted;
            v.Restarted = false;
            if (v.Output == null || _output == null) continue;
            var (gain, pan) = v.Source.Gain(v, listener);
            _output.Update(v.Output, v.Audible ? gain : 0, v.Source.Pitch, pan, v.Paused || AudioListener.Pause, restart);
        }
    }
}
