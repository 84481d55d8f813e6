namespace Corvane.Engine.Audio;

/// <summary>How a positioned sound fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Minimum distance over distance: halves with each doubling, held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full at the minimum distance, silent at the maximum.</summary>
    Linear,
}
