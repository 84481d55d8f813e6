using System.Collections;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Animation;

/// <summary>
/// Plays named clips on its object: each clip has a state with its time, speed and weight. Every
/// frame the playing states advance by the scaled frame time, the events they pass are delivered by
/// name to the object's components (<see cref="MessageDelivery"/>), and the pose is written.
/// </summary>
public sealed class Animation : Component, IEnumerable<AnimationState>
{
    readonly List<AnimationState> _states = new();
    readonly PoseBlend _pose = new();
    readonly List<ClipEvent> _fired = new();
    AnimationClip? _clip;

    /// <summary>The clip <see cref="Play()"/> plays; setting one adds it under its own name.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && this[value.Name] == null) AddClip(value, value.Name);
        }
    }

    /// <summary>Plays <see cref="Clip"/> whenever the component becomes enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of clips added from now on whose own mode is <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>The state of the clip added under <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    public int ClipCount => _states.Count;

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        RemoveClip(name);
        _states.Add(new AnimationState(name, clip, WrapMode));
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _clip != null && Play(_clip.Name);

    /// <summary>
    /// Plays the clip added under <paramref name="name"/> and stops the others. A clip already playing
    /// goes on where it is, so asking every frame does not hold it at its start. False for an unknown name.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state == null)
        {
            EngineLog.Warning($"The animation on '{SceneObject.Name}' has no clip named '{name}'.");
            return false;
        }
        foreach (var s in _states)
            if (!ReferenceEquals(s, state)) Halt(s);
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.PlayingTime = 0;
            state.FreshStart = true;
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states) Halt(s);
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) Halt(s);
    }

    static void Halt(AnimationState s)
    {
        s.Enabled = false;
        s.PlayingTime = 0;
        s.FreshStart = false;
    }

    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying()
    {
        foreach (var s in _states) if (s.Enabled) return true;
        return false;
    }

    /// <summary>Writes the pose of the playing clips at their current times, without events.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.Enabled) _pose.Add(s.Clip, s.Targets, Transform, s.LocalTime, s.Weight);
        _pose.Apply();
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void Update() => Advance(World.Current.Clock.DeltaTime);

    /// <summary>Moves the playing clips on by <paramref name="seconds"/> of scaled time.</summary>
    internal void Advance(double seconds)
    {
        // A receiver may play, stop or add clips: walk a snapshot.
        foreach (var s in _states.ToArray())
        {
            if (!s.Enabled) continue;
            double from = s.PlayingTime, to = from + seconds * s.Speed;
            bool fresh = s.FreshStart;
            s.FreshStart = false;
            s.PlayingTime = to;
            _fired.Clear();
            Timeline.Passed(s.Clip, from, to, fresh, s.WrapMode, _fired.Add);
            bool ended = Timeline.Ended(to, s.Length, s.WrapMode);
            _pose.Add(s.Clip, s.Targets, Transform, Timeline.LocalTime(to, s.Length, s.WrapMode), s.Weight);
            _pose.Apply();
            if (ended) Halt(s);
            foreach (var e in _fired)
            {
                if (IsDestroyed || SceneObject.IsDestroyed) return;
                Deliver(SceneObject, e);
            }
        }
    }

    internal static void Deliver(SceneObject target, ClipEvent e)
    {
        if (MessageDelivery.Send(target, e.FunctionName, e.ArgumentFor) == 0)
            EngineLog.Warning($"Clip event '{e.FunctionName}' on '{target.Name}' has no receiver.");
    }

    public IEnumerator<AnimationState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
