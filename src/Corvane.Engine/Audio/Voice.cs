using Corvane.Engine.Assets;

namespace Corvane.Engine.Audio;

/// <summary>One playing instance of a clip on a source: the main voice or an overlapping one-shot.</summary>
internal sealed class Voice
{
    public Voice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, long order)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        OneShot = oneShot;
        Order = order;
    }

    public readonly AudioSource Source;
    public readonly AudioClip Clip;
    public readonly float VolumeScale;
    public readonly bool OneShot;
    /// <summary>When it started, among all voices: older voices yield first at equal priority.</summary>
    public readonly long Order;

    /// <summary>Play position in seconds of the clip.</summary>
    public double Time;
    public bool Paused;
    public bool Finished;
    /// <summary>True while the voice is among those heard.</summary>
    public bool Audible;
    /// <summary>Set when the voice wrapped around, so the output restarts it.</summary>
    public bool Restarted;
    public object? Output;

    public bool Loop => !OneShot && Source.Loop;

    /// <summary>Moves the play position by <paramref name="seconds"/> of the clip's time.</summary>
    public void Advance(double seconds)
    {
        if (Paused || Finished || seconds <= 0) return;
        Time += seconds;
        double length = (double)Clip.Samples / Clip.Frequency;
        if (Time < length) return;
        if (Loop && length > 0) { Time %= length; Restarted = true; }
        else { Time = length; Finished = true; }
    }
}
