using System.Runtime.CompilerServices;
using Corvane.Engine.Ui;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// A control's event as scripts use it: a listener is a Lua function, and the same function removes
/// it again. Each pass of a function from Lua is a new handle, so the event's own removal, which
/// compares delegates, could never find it; the delegates made for an event are kept beside it.
/// </summary>
public static class UiEventListeners
{
    public static void AddListener(UiEvent e, LuaFunction listener) => Listeners<UiEvent>.Add(e, listener, () => listener.Invoke(), e.AddListener);

    public static void RemoveListener(UiEvent e, LuaFunction listener)
    {
        if (Listeners<UiEvent>.Take(e, listener) is Action a) e.RemoveListener(a);
    }

    public static void RemoveAllListeners(UiEvent e)
    {
        Listeners<UiEvent>.Clear(e);
        e.RemoveAllListeners();
    }
}

/// <summary>The same for an event that passes a value: the listener is called with it.</summary>
public static class UiEventListeners<T>
{
    public static void AddListener(UiEvent<T> e, LuaFunction listener) =>
        Listeners<UiEvent<T>>.Add(e, listener, new Action<T>(listener.Invoke), e.AddListener);

    public static void RemoveListener(UiEvent<T> e, LuaFunction listener)
    {
        if (Listeners<UiEvent<T>>.Take(e, listener) is Action<T> a) e.RemoveListener(a);
    }

    public static void RemoveAllListeners(UiEvent<T> e)
    {
        Listeners<UiEvent<T>>.Clear(e);
        e.RemoveAllListeners();
    }
}

// The functions added to each event with the delegate made for each, in the order they were added.
static class Listeners<TEvent> where TEvent : class
{
    static readonly ConditionalWeakTable<TEvent, List<(LuaFunction Function, Delegate Listener)>> Added = new();

    public static void Add<TDelegate>(TEvent e, LuaFunction function, TDelegate listener, Action<TDelegate> add) where TDelegate : Delegate
    {
        add(listener);
        Added.GetOrCreateValue(e).Add((function, listener));
    }

    // The last-added delegate of the same function, as the event removes the last-added occurrence.
    public static Delegate? Take(TEvent e, LuaFunction function)
    {
        if (!Added.TryGetValue(e, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!LuaCalls.SameValue(list[i].Function, function)) continue;
            var listener = list[i].Listener;
            list.RemoveAt(i);
            return listener;
        }
        return null;
    }

    public static void Clear(TEvent e) => Added.Remove(e);
}
