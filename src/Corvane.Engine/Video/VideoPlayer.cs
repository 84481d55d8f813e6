using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> into an image on its object: each frame the clip time advances by
/// the scaled frame time (times <see cref="PlaybackSpeed"/>) and the image shows the frame due then.
/// </summary>
public sealed class VideoPlayer : Component
{
    VideoClip? _clip;
    int _shownFrame = -1;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    public bool HasClip => _clip is { IsDestroyed: false };

    /// <summary>Starts playing when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Where frames are shown; when unset, the image of this object (made when missing).</summary>
    public Image? TargetImage { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>Index of the frame due at <see cref="Time"/>, or -1 without a clip.</summary>
    public int Frame => HasClip ? _clip!.FrameAt(Time) : -1;

    /// <summary>Raised when playback reaches the clip's end (every pass when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void Play()
    {
        if (!HasClip) return;
        IsPlaying = true;
        IsPaused = false;
        ShowCurrentFrame();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and rewinds to the first frame.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        _shownFrame = -1;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (!IsPlaying || !HasClip) return;
        Advance(Core.Time.DeltaTime * PlaybackSpeed);
    }

    /// <summary>Moves playback forward by <paramref name="seconds"/> of clip time.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying || !HasClip || seconds <= 0) return;
        var length = _clip!.Length;
        Time += seconds;
        if (Time >= length - 1e-9)
        {
            if (IsLooping)
            {
                Time %= length;
                LoopPointReached?.Invoke(this);
            }
            else
            {
                Time = length;
                IsPlaying = false;
                ShowCurrentFrame();
                LoopPointReached?.Invoke(this);
                return;
            }
        }
        ShowCurrentFrame();
    }

    void ShowCurrentFrame()
    {
        int frame = Frame;
        if (frame < 0 || frame == _shownFrame) return;
        var target = ResolveTarget();
        if (target == null) return;
        target.Sprite = _clip!.GetFrameSprite(frame);
        _shownFrame = frame;
    }

    Image? ResolveTarget()
    {
        if (TargetImage is { IsDestroyed: false } t) return t;
        if (IsDestroyed) return null;
        TargetImage = GetComponent<Image>() ?? SceneObject.AddComponent<Image>();
        return TargetImage;
    }
}
