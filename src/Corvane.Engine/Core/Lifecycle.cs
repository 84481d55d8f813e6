/*
 * Takes components through Awake, OnEnable, Start, OnDisable and OnDestroy, and keeps the lists
 * behind the per-frame calls. Flags on the component record which steps have run, so repeated or
 * nested requests do not repeat them. Enable puts a component on the lists its type overrides and
 * queues its Start for RunPendingStarts; Disable takes it off those lists. Each component stores
 * its index per CallList in ListSlots, so adding and removing need no search. Exceptions from
 * these callbacks are logged, and the remaining components still get their calls.
 */
namespace Corvane.Engine.Core;

/// <summary>Drives components through their life cycle and keeps the per-frame call lists.</summary>
public sealed class Lifecycle
{
    internal readonly CallList Updates = new(0), LateUpdates = new(1), FixedUpdates = new(2);
    readonly List<Component> _pendingStart = new();

    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the call, so that activation triggered from inside Awake does not run
            // Awake again.
            c.Awoken = true;
            Guard(c, static x => x.Awake());
            // Awake may have destroyed the component or deactivated its object, and then OnEnable
            // must not follow.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        // Set before OnEnable runs, so a Disable made from inside it finds the component enabled
        // and undoes the list entries.
        c.EnabledCalled = true;
        var overrides = Overrides.Of(c.GetType());
        if (overrides.Update) Updates.Add(c);
        if (overrides.LateUpdate) LateUpdates.Add(c);
        if (overrides.FixedUpdate) FixedUpdates.Add(c);
        Guard(c, static x => x.OnEnable());
        // StartPending keeps a component that is disabled and enabled again before its Start from
        // being queued twice.
        if (!c.Started && !c.StartPending && !c.IsDestroyed) { c.StartPending = true; _pendingStart.Add(c); }
    }

    internal void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Updates.Remove(c); LateUpdates.Remove(c); FixedUpdates.Remove(c);
        Guard(c, static x => x.OnDisable());
    }

    /// <summary>Deactivation of the object stops the component's routines as well.</summary>
    internal void Deactivate(Component c)
    {
        Disable(c);
        c.StopAllRoutines();
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        // OnDisable comes before OnDestroy, and IsDestroyed is set last because it releases the
        // resources tied to the component. One that never awoke gets no OnDestroy.
        Deactivate(c);
        if (c.Awoken) Guard(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
    }

    /// <summary>Calls Start on every component that became enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        // Count is read again on each turn, so a component enabled by another's Start is started
        // in this same call.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared before the checks, so a component skipped because it is disabled can be
            // queued again by its next Enable.
            c.StartPending = false;
            if (c.IsDestroyed || c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, static x => x.Start());
        }
        _pendingStart.Clear();
    }

    internal static void GuardAction(Action call)
    {
        try { call(); }
        catch (Exception e) { Runtime.EngineLog.Exception(e); }
    }

    internal static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Runtime.EngineLog.Exception(e); }
    }
}

/// <summary>
/// A list of components called once per frame. Removal during iteration leaves a hole
/// that is compacted afterwards, so steady frames allocate nothing.
/// </summary>
internal sealed class CallList
{
    readonly int _slot;
    Component?[] _items = new Component?[64];
    int _count, _holes;

    public CallList(int slot) => _slot = slot;

    public void Add(Component c)
    {
        if (c.ListSlots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c.ListSlots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.ListSlots[_slot];
        if (i < 0) return;
        // Leaves a null instead of shifting the items, so the stored indexes and a running pass
        // stay valid.
        _items[i] = null;
        c.ListSlots[_slot] = -1;
        _holes++;
    }

    public void Run(Action<Component> call)
    {
        int n = _count; // components added during this pass start next frame
        for (int i = 0; i < n; i++)
        {
            // Read at the moment of its turn, so a component removed earlier in the pass is not
            // called.
            var c = _items[i];
            if (c == null) continue;
            try { call(c); }
            catch (Exception e) { Runtime.EngineLog.Exception(e); }
        }
        if (_holes > 0) Compact();
    }

    void Compact()
    {
        // Moves items down in order and updates their slots: [A, null, C] becomes [A, C], with C's
        // slot going from 2 to 1.
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            c.ListSlots[_slot] = w;
            _items[w++] = c;
        }
        // Clears the leftover tail, so the array does not keep removed components reachable.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

/// <summary>Which per-frame methods a component type overrides, found once per type.</summary>
internal readonly record struct Overrides(bool Update, bool LateUpdate, bool FixedUpdate)
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Overrides> Cache = new();

    public static Overrides Of(Type t) => Cache.GetOrAdd(t, static type => new Overrides(
        Declares(type, nameof(Component.Update)), Declares(type, nameof(Component.LateUpdate)), Declares(type, nameof(Component.FixedUpdate))));

    static bool Declares(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's own virtual method, so an unrelated method that
        // merely shares the name does not count as an override.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
