using System.Collections;

namespace Corvane.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the life-cycle methods a subclass
/// overrides: Awake at creation (once the object is active), OnEnable/OnDisable as it becomes
/// active-and-enabled or stops being so, Start before its first frame, Update/LateUpdate/FixedUpdate
/// each frame or physics step while enabled, and OnDestroy when it is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled, StartPending;
    internal readonly int[] ListSlots = { -1, -1, -1 };
    internal List<Routine>? OwnRoutines;
    SceneObject? _sceneObject;

    // The throw lives in a method of its own so that this getter stays small enough to inline.
    public SceneObject SceneObject => _sceneObject ?? NotAttached();
    SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    internal void Attach(SceneObject owner) { _sceneObject = owner; Name = owner.Name; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>Enabled components receive per-frame calls while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneChanges.Note();
            if (!Awoken || IsDestroyed) return;
            if (value && SceneObject.ActiveInHierarchy) World.Current.Lifecycle.Enable(this);
            else if (!value) World.Current.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public string Tag { get => SceneObject.Tag; set => SceneObject.Tag = value; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Runs as the component joins its object, before any life-cycle call: where a component adds the companions it cannot work without.</summary>
    protected internal virtual void OnAttached() { }
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot be started on '{Name}': its object is inactive.");
        return World.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (OwnRoutines == null) return;
        for (int i = OwnRoutines.Count - 1; i >= 0; i--) OwnRoutines[i].Stop();
    }

    internal override void DestroyNow() => SceneObject.DestroyComponentNow(this);
}
