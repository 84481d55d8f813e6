using Corvane.Engine.Runtime;

namespace Corvane.Engine.Animation;

/// <summary>
/// Plays the states of a controller on its object: the default state first, another when asked or
/// when a state that does not loop ends and names the next. Clip events reach the object's components by name.
/// </summary>
public sealed class Animator : Core.Component
{
    readonly PoseBlend _pose = new();
    readonly List<ClipEvent> _fired = new();
    readonly Dictionary<AnimationClip, BindingTargets> _targets = new();
    AnimatorController? _controller;
    AnimatorState? _current;
    double _time;
    bool _fresh;

    public const int BaseLayer = 0;

    /// <summary>The same hash a state's name or full path has.</summary>
    public static int StringToHash(string name) => NameHash.Of(name ?? "");

    /// <summary>Setting a controller enters its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Enter(value?.DefaultState, 0);
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1;

    public int LayerCount => 1;

    public AnimatorState? CurrentState => _current;

    /// <summary>
    /// Switches to the state with this name or full path. With no normalized time given, a state
    /// already playing goes on, another starts from its beginning. An unknown name changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN)
    {
        CheckLayer(layer);
        if (_controller?.FindState(stateName) is not { } state)
        {
            EngineLog.Warning($"The animator on '{SceneObject.Name}' has no state '{stateName}'.");
            return;
        }
        Switch(state, normalizedTime);
    }

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NaN)
    {
        CheckLayer(layer);
        if (_controller?.FindState(stateHash) is not { } state)
        {
            EngineLog.Warning($"The animator on '{SceneObject.Name}' has no state with hash {stateHash}.");
            return;
        }
        Switch(state, normalizedTime);
    }

    void Switch(AnimatorState state, float normalizedTime)
    {
        if (float.IsNaN(normalizedTime))
        {
            if (ReferenceEquals(state, _current)) return;
            normalizedTime = 0;
        }
        Enter(state, normalizedTime * state.Length);
    }

    void Enter(AnimatorState? state, double time)
    {
        _current = state;
        _time = time;
        _fresh = true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        if (_current == null) throw new InvalidOperationException($"The animator on '{SceneObject.Name}' has no controller with states.");
        return new AnimatorStateInfo(_current, _time, Speed);
    }

    static void CheckLayer(int layer)
    {
        if (layer is not (-1 or BaseLayer))
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layer index {layer} is out of range: a controller has one layer, 0.");
    }

    protected internal override void Update() => Advance(Core.World.Current.Clock.DeltaTime);

    // Chains of states without length would otherwise pass the rest of a step round for ever.
    const int MaxSwitchesPerStep = 16;

    internal void Advance(double seconds, int switches = 0)
    {
        if (_current == null) return;
        var state = _current;
        double from = _time, to = from + seconds * Speed * state.Speed;
        bool fresh = _fresh;
        _fresh = false;
        _time = to;
        var clip = state.Clip;
        AnimatorState? next = null;
        double leftover = 0;
        if (!state.Loop && state.Next != null && to >= state.Length - Timeline.Epsilon)
        {
            next = state.Next;
            leftover = Math.Max(0, to - state.Length);
            to = Math.Min(to, state.Length);
        }
        _fired.Clear();
        if (clip != null)
        {
            Timeline.Passed(clip, from, to, fresh, state.Wrap, _fired.Add);
            if (!_targets.TryGetValue(clip, out var targets)) _targets[clip] = targets = new BindingTargets(clip);
            _pose.Add(clip, targets, Transform, Timeline.LocalTime(to, state.Length, state.Wrap), 1);
            _pose.Apply();
        }
        if (next != null) Enter(next, 0);
        foreach (var e in _fired)
        {
            if (IsDestroyed || SceneObject.IsDestroyed) return;
            Animation.Deliver(SceneObject, e);
        }
        // The rest of the step goes to the next state, so a chain keeps its total time.
        double rate = Speed * state.Speed;
        if (next != null && leftover > 0 && rate > 0 && ReferenceEquals(_current, next) && switches < MaxSwitchesPerStep)
            Advance(leftover / rate, switches + 1);
    }
}
