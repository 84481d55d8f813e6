namespace Corvane.Engine.Audio;

/// <summary>Limits of the running engine's sound mixing.</summary>
public static class AudioSettings
{
    /// <summary>How many voices are heard at once; the others, lowest priority first, play on silently.</summary>
    public static int RealVoices { get => AudioMixer.Current.RealVoices; set => AudioMixer.Current.RealVoices = Math.Max(0, value); }

    /// <summary>How many voices may exist at once; past that a new voice replaces a lower-priority one, or is refused.</summary>
    public static int MaxVoices { get => AudioMixer.Current.MaxVoices; set => AudioMixer.Current.MaxVoices = Math.Max(1, value); }

    /// <summary>True when sound reaches a real output device; false while mixing silently.</summary>
    public static bool DeviceAvailable => AudioMixer.Current.DeviceAvailable;

    /// <summary>Voices that exist now, heard or not.</summary>
    public static int VoiceCount => AudioMixer.Current.VoiceCount;
}
