namespace Corvane.Engine.Skeletal;

/// <summary>An animation playing, or waiting to play, on a track.</summary>
public sealed class AnimationEntry
{
    internal AnimationEntry(int track, SkeletalAnimation animation, bool loop, float delay)
    {
        Track = track;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int Track { get; }
    public SkeletalAnimation Animation { get; }
    public bool Loop { get; set; }
    /// <summary>For a queued entry: seconds after the previous one began; zero or less starts it when the previous one completes.</summary>
    public float Delay { get; }
    /// <summary>Multiplies the state's time scale for this entry.</summary>
    public float TimeScale { get; set; } = 1;
    /// <summary>Seconds played, not wrapped.</summary>
    public float TrackTime { get; internal set; }
    /// <summary>The animation's duration in seconds.</summary>
    public float Duration => Animation.Duration;
    /// <summary>The animation time shown: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Duration <= 0 ? 0 : Loop ? TrackTime % Duration : Math.Min(TrackTime, Duration);
    /// <summary>The entry queued to follow this one.</summary>
    public AnimationEntry? Next { get; internal set; }
    /// <summary>Passes completed (an entry that does not loop completes once).</summary>
    public int CompletedPasses { get; internal set; }
    public bool IsComplete => CompletedPasses > 0;

    /// <summary>Raised at the end of each pass.</summary>
    public event Action<AnimationEntry>? Complete;

    internal double Time;
    internal void RaiseComplete() => Complete?.Invoke(this);

    /// <summary>Playing time of the previous entry at which this queued one starts.</summary>
    internal double StartsAfter(AnimationEntry previous) => Delay > 0 ? Delay : previous.Duration;

    public override string ToString() => $"{Animation.Name} on track {Track}{(Loop ? " (loop)" : "")}";
}

/// <summary>
/// Plays animations of one skeleton on numbered tracks: each track has a current entry and a queue.
/// Tracks are applied in order, so a higher track's keys win over a lower one's.
/// </summary>
public sealed class AnimationState
{
    readonly List<AnimationEntry?> _tracks = new();

    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SkeletonData Data { get; }

    /// <summary>Multiplies the time every track advances by; 0 holds the pose.</summary>
    public float TimeScale { get; set; } = 1;

    public int TrackCount => _tracks.Count;

    /// <summary>Raised when an entry becomes current, when it completes a pass, and when it is replaced or cleared.</summary>
    public event Action<AnimationEntry>? Start, Complete, End;

    public AnimationEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays the animation named <paramref name="animationName"/> on a track now, dropping what was queued there.</summary>
    /// <exception cref="ArgumentException">The skeleton has no animation of that name.</exception>
    public AnimationEntry SetAnimation(int track, string animationName, bool loop)
    {
        var entry = new AnimationEntry(track, Find(animationName), loop, 0);
        CheckTrack(track);
        while (_tracks.Count <= track) _tracks.Add(null);
        if (_tracks[track] is { } old) End?.Invoke(old);
        _tracks[track] = entry;
        Start?.Invoke(entry);
        return entry;
    }

    /// <summary>Queues an animation after the last one on a track; on an empty track it plays now.</summary>
    public AnimationEntry AddAnimation(int track, string animationName, bool loop, float delay = 0)
    {
        var animation = Find(animationName);
        CheckTrack(track);
        var last = GetCurrent(track);
        if (last == null) return SetAnimation(track, animationName, loop);
        while (last.Next != null) last = last.Next;
        var entry = new AnimationEntry(track, animation, loop, delay);
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (GetCurrent(track) is not { } entry) return;
        _tracks[track] = null;
        End?.Invoke(entry);
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    SkeletalAnimation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no animation named '{name}'.", nameof(name));

    static void CheckTrack(int track)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track), $"Track {track} must not be negative.");
    }

    /// <summary>Moves every track on by <paramref name="seconds"/> times the time scale, completing and switching entries.</summary>
    public void Update(float seconds)
    {
        double step = (double)seconds * TimeScale;
        if (step < 0) step = 0;
        for (int track = 0; track < _tracks.Count; track++)
        {
            var entry = _tracks[track];
            if (entry == null) continue;
            entry.Time += step * entry.TimeScale;
            // A chain of entries may all end within one step: carry the rest of it along the chain.
            for (int guard = 0; entry != null && guard < 64; guard++)
            {
                CountPasses(entry);
                var next = entry.Next;
                if (next == null) break;
                double startsAt = next.StartsAfter(entry);
                if (entry.Time < startsAt - 1e-6) break;
                next.Time = Math.Max(0, entry.Time - startsAt) * next.TimeScale / Math.Max(1e-9, entry.TimeScale);
                entry.TrackTime = (float)entry.Time;
                _tracks[track] = next;
                End?.Invoke(entry);
                Start?.Invoke(next);
                entry = next;
            }
            if (entry != null) entry.TrackTime = (float)entry.Time;
        }
    }

    void CountPasses(AnimationEntry entry)
    {
        double d = entry.Duration;
        int passes = d <= 0 ? 1 : entry.Loop ? (int)Math.Floor((entry.Time + 1e-6) / d) : entry.Time >= d - 1e-6 ? 1 : 0;
        // A looping entry of no duration completes once per step, not without end.
        if (d <= 0 && entry.Loop) passes = entry.CompletedPasses + 1;
        while (entry.CompletedPasses < passes)
        {
            entry.CompletedPasses++;
            entry.TrackTime = (float)entry.Time;
            entry.RaiseComplete();
            Complete?.Invoke(entry);
        }
    }

    /// <summary>Poses the skeleton: setup pose, then each track's animation at its time, then world transforms.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.SetToSetupPose();
        foreach (var entry in _tracks)
            entry?.Animation.Apply(skeleton, entry.AnimationTime);
        skeleton.UpdateWorldTransform();
    }
}
