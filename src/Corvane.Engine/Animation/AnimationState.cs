namespace Corvane.Engine.Animation;

/// <summary>How one clip plays in one animation component: its time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    internal readonly BindingTargets Targets;
    internal double PlayingTime;
    internal bool FreshStart;
    WrapMode _wrapMode;

    internal AnimationState(string name, AnimationClip clip, WrapMode componentDefault)
    {
        Name = name;
        Clip = clip;
        Targets = new BindingTargets(clip);
        _wrapMode = clip.WrapMode != WrapMode.Default ? clip.WrapMode : componentDefault;
    }

    /// <summary>The name the clip was added under; clips may be added under several.</summary>
    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Playing time in seconds; past the length when the clip loops or holds. Setting it fires no events.</summary>
    public float Time
    {
        get => (float)PlayingTime;
        set { PlayingTime = float.IsFinite(value) ? value : 0; FreshStart = false; }
    }

    /// <summary>Playing time in lengths of the clip: 1 is one whole pass.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? (float)(PlayingTime / Length) : 0;
        set => Time = value * Length;
    }

    /// <summary>Multiplies the component's scaled time; 2 plays twice as fast.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Share of this clip in the pose; a state alone at weight 1 sets the values outright.</summary>
    public float Weight { get; set; } = 1;

    /// <summary>True while the state plays; a clip that plays once turns it off at its end.</summary>
    public bool Enabled { get; set; }

    public WrapMode WrapMode { get => _wrapMode; set => _wrapMode = value; }

    /// <summary>The clip time shown now.</summary>
    public float LocalTime => Timeline.LocalTime(PlayingTime, Length, _wrapMode);

    public override string ToString() => $"{Name} {Time:0.###}/{Length:0.###}s{(Enabled ? " playing" : "")}";
}
