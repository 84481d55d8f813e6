namespace Corvane.Engine.Audio;

/// <summary>Where mixed voices are heard. The mixer decides everything; an output only follows.</summary>
internal interface IAudioOutput
{
    /// <summary>Starts hearing a voice from its beginning; returns the output's handle for it.</summary>
    object Start(Voice voice);

    /// <summary>Sets what the voice sounds like this frame: gain 0 to 1, pitch, pan -1 (left) to 1 (right).</summary>
    void Update(object handle, float gain, float pitch, float pan, bool paused, bool restart);

    void Stop(object handle);
}
