/*
 * Provides two components for the engine tests. Probe turns its life-cycle calls into journal
 * lines that tests compare as lists, and Holder offers fields for scene templates to fill and
 * records what it saw when it woke.
 */
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Core;

/// <summary>Records every life-cycle call it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so entries from several probes keep their common order; tests must clear it before
    /// relying on its contents.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "p";

    /// <summary>
    /// Label and frame are read at the time of the call, giving for example "p.Update@2".
    /// </summary>
    void Note(string what) => Journal.Add($"{Label}.{what}@{Time.FrameCount}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component with fields of each kind templates can set.</summary>
public sealed class Holder : Component
{
    public int Count;
    public float Speed;
    public string Title = "";
    public System.Numerics.Vector3 Offset;
    public Color Tint;
    public SceneObject? Target;
    public Probe? Buddy;
    public int[] Numbers = Array.Empty<int>();
    public LoadSceneMode Mode;
    public string? SeenInAwake;
    /// <summary>
    /// Keeps the buddy's label as it was during Awake, or null if the reference was not yet set,
    /// which tells an early reference from a late one.
    /// </summary>
    protected internal override void Awake() => SeenInAwake = Buddy?.Label;
}
