using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Audio;

/// <summary>
/// The ears of the scene: positioned sounds are heard from the first active, enabled listener.
/// Its static volume scales everything that plays.
/// </summary>
public sealed class AudioListener : Component
{
    static float _volume = 1;

    /// <summary>Master volume of all sound, 0 to 1.</summary>
    public static float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }

    /// <summary>While true, every source holds its place and nothing is heard.</summary>
    public static bool Pause { get; set; }

    /// <summary>Restores the initial master volume and pause state (tests and fresh hosts).</summary>
    public static void Reset() { _volume = 1; Pause = false; }

    /// <summary>The listener positioned sounds are heard from, or null when none is active.</summary>
    public static AudioListener? Active
    {
        get
        {
            var all = AudioMixer.Current.Listeners;
            for (int i = 0; i < all.Count; i++) if (all[i].IsActiveAndEnabled) return all[i];
            return null;
        }
    }

    internal Vector3 Position => Transform.Position;
    internal Vector3 Right => Transform.Right;

    protected internal override void OnEnable() => AudioMixer.Current.Listeners.Add(this);
    protected internal override void OnDisable() => AudioMixer.Current.Listeners.Remove(this);
}
