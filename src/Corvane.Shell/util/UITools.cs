using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Audio;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Interface sounds under a stored master volume, activity tests, layer and activation helpers, vector rounding.</summary>
public static class UITools
{
    const string SoundKey = "Sound";

    static AudioListener? mListener;
    public static AudioSource? audioSource;
    static bool mLoaded;
    static float mGlobalVolume = 1f;
    static float mLastTimestamp;
    static AudioClip? mLastClip;

    /// <summary>Master volume of interface sounds; read from the stored preference "Sound" (default 1) on first use.</summary>
    public static float soundVolume
    {
        get
        {
            if (!mLoaded)
            {
                mLoaded = true;
                mGlobalVolume = StoredPreferences.GetFloat(SoundKey, 1f);
            }
            return mGlobalVolume;
        }
        set
        {
            if (mGlobalVolume == value) return;
            mLoaded = true;
            mGlobalVolume = value;
            StoredPreferences.SetFloat(SoundKey, value);
        }
    }

    public static AudioSource? PlaySound(AudioClip? clip) => PlaySound(clip, 1f, 1f);

    public static AudioSource? PlaySound(AudioClip? clip, float volume) => PlaySound(clip, volume, 1f);

    /// <summary>Plays <paramref name="clip"/> once on the interface source; null when refused (the same clip within 0.1 s, too quiet, no listener).</summary>
    public static AudioSource? PlaySound(AudioClip? clip, float volume, float pitch)
    {
        float t = Time.UnscaledTime;
        if (ReferenceEquals(clip, mLastClip) && t < mLastTimestamp + 0.1f) return null;
        mLastClip = clip;
        mLastTimestamp = t;

        float w = soundVolume * volume;
        if (!(w > 0.01f) || clip == null) return null;

        if (mListener == null || !GetActive(mListener))
        {
            mListener = null;
            foreach (var l in SceneObject.FindComponents<AudioListener>())
                if (GetActive(l)) { mListener = l; break; }
            if (mListener == null)
            {
                var camera = Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
                if (camera != null) mListener = camera.SceneObject.AddComponent<AudioListener>();
            }
        }
        if (mListener == null || !mListener.Enabled || !mListener.SceneObject.ActiveInHierarchy) return null;

        if (audioSource == null || audioSource.IsDestroyed)
            audioSource = mListener.GetComponent<AudioSource>() ?? mListener.SceneObject.AddComponent<AudioSource>();

        audioSource.Priority = 50;
        audioSource.Pitch = pitch;
        audioSource.PlayOneShot(clip, w);
        return audioSource;
    }

    public static bool GetActive(Component? mb) => mb != null && !mb.IsDestroyed && mb.Enabled && mb.SceneObject.ActiveInHierarchy;

    public static bool GetActive(SceneObject? go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary><paramref name="min"/> when equal; otherwise an integer from min to max, both included.</summary>
    public static int RandomRange(int min, int max) => min == max ? min : Engine.Core.GameRandom.Next(min, max + 1);

    /// <summary>Names from the root down to <paramref name="obj"/>, joined by backslashes.</summary>
    public static string GetHierarchy(SceneObject? obj)
    {
        if (obj == null) return "";
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('\\', names);
    }

    public static SceneObject GetRoot(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Transform.Root.SceneObject;
    }

    public static void SetActiveSelf(SceneObject go, bool state)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetActive(state);
    }

    /// <summary>Sets the layer of <paramref name="go"/> and of all its descendants, depth first.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.SceneObject, layer);
    }

    /// <summary>Each component to an integer, halves to the even one.</summary>
    public static Vector3 Round(Vector3 v) => new(RoundHalfEven(v.X), RoundHalfEven(v.Y), RoundHalfEven(v.Z));

    static float RoundHalfEven(float x)
    {
        double d = x;
        double whole = Math.Truncate(d);
        double fraction = d - whole;
        if (d >= 0)
        {
            if (fraction == 0.5) return (float)(whole % 2 == 0 ? whole : whole + 1);
            return MathF.Floor(x + 0.5f);
        }
        if (fraction == -0.5) return (float)(whole % 2 == 0 ? whole : whole - 1);
        return MathF.Ceiling(x - 0.5f);
    }

    // ---- not for scripts ----

    public static void Activate(Transform t) => Activate(t, false);

    /// <summary>Activates the object; in compatibility mode also its children, recursively, when none is active by its own flag.</summary>
    public static void Activate(Transform t, bool compatibilityMode)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SceneObject.SetActive(true);
        if (!compatibilityMode) return;
        foreach (var child in t.Children) if (child.SceneObject.ActiveSelf) return;
        foreach (var child in t.Children.ToArray()) Activate(child, true);
    }

    public static void Deactivate(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SceneObject.SetActive(false);
    }

    public static T[] FindActive<T>() where T : Component => SceneObject.FindComponents<T>().Where(c => c.IsActiveAndEnabled).ToArray();

    /// <summary>Back to the state of a fresh run (tests).</summary>
    internal static void ResetForTests()
    {
        mListener = null;
        audioSource = null;
        mLoaded = false;
        mGlobalVolume = 1f;
        mLastTimestamp = 0f;
        mLastClip = null;
    }
}
