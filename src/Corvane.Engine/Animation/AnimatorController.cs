using System.Text;
using Corvane.Engine.Core;

namespace Corvane.Engine.Animation;

/// <summary>A state of a controller: a clip played at a speed, looping or followed by another state.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        FullPath = AnimatorController.BaseLayerName + "." + name;
        ShortNameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(FullPath);
        Clip = clip;
        Loop = clip?.WrapMode is WrapMode.Loop or WrapMode.PingPong;
    }

    public string Name { get; }
    /// <summary>The layer's name, a dot and the state's name.</summary>
    public string FullPath { get; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1;
    /// <summary>Whether the clip starts again at its end; a clip that loops makes its state loop.</summary>
    public bool Loop { get; set; }
    /// <summary>The state entered when this one, not looping, reaches its end; null stays on the last pose.</summary>
    public AnimatorState? Next { get; set; }

    public float Length => Clip?.Length ?? 0;

    internal WrapMode Wrap => Loop ? (Clip?.WrapMode == WrapMode.PingPong ? WrapMode.PingPong : WrapMode.Loop) : WrapMode.ClampForever;

    public override string ToString() => FullPath;
}

/// <summary>The states an animator moves between, on its one layer.</summary>
public sealed class AnimatorController : EngineObject
{
    public const string BaseLayerName = "Base Layer";

    readonly List<AnimatorState> _states = new();
    AnimatorState? _default;

    public AnimatorController(string name = "") : base(name) { }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set => _default = value == null || _states.Contains(value) ? value : throw new ArgumentException($"State '{value.Name}' belongs to another controller.", nameof(value));
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"Controller '{Name}' already has a state named '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(state);
        _default ??= state;
        return state;
    }

    /// <summary>The state with this name or full path, or null.</summary>
    public AnimatorState? FindState(string nameOrPath)
    {
        foreach (var s in _states) if (s.Name == nameOrPath || s.FullPath == nameOrPath) return s;
        return null;
    }

    /// <summary>The state whose name or full path has this hash, or null.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states) if (s.ShortNameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>What an animator's layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, double time, float speedMultiplier)
    {
        FullPathHash = state.FullPathHash;
        ShortNameHash = state.ShortNameHash;
        Length = state.Length;
        NormalizedTime = Length > 0 ? (float)(time / Length) : 0;
        Speed = state.Speed;
        SpeedMultiplier = speedMultiplier;
        Loop = state.Loop;
    }

    public int FullPathHash { get; }
    public int ShortNameHash { get; }
    /// <summary>Playing time in lengths of the clip; its whole part counts the passes made.</summary>
    public float NormalizedTime { get; }
    /// <summary>The state's clip length in seconds.</summary>
    public float Length { get; }
    public float Speed { get; }
    /// <summary>The animator's own speed, which multiplies the state's.</summary>
    public float SpeedMultiplier { get; }
    public bool Loop { get; }

    /// <summary>True for the state's name or its full path ("Base Layer.Name").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == FullPathHash || h == ShortNameHash;
    }
}

/// <summary>Stable 32-bit hashes of names (FNV-1a over UTF-8).</summary>
internal static class NameHash
{
    public static int Of(string text)
    {
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(text)) { h ^= b; h *= 16777619; }
        return unchecked((int)h);
    }
}
