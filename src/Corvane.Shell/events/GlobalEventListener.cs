using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// The process-wide bus of named events. Registration, removal and dispatch hold one reentrant
/// lock from start to end, listener calls included, so listeners may use the bus themselves.
/// </summary>
public sealed class GlobalEventListener
{
    /// <summary>A listener: receives the dispatched value.</summary>
    public delegate void Callback(object? data);

    public const string HandlerErrorPrefix = "消息处理错误:";

    static GlobalEventListener? _instance;
    static readonly object CreateGate = new();

    /// <summary>The bus; created on first use and never replaced.</summary>
    public static GlobalEventListener instance
    {
        get
        {
            if (Volatile.Read(ref _instance) is { } bus) return bus;
            lock (CreateGate) return _instance ??= new GlobalEventListener();
        }
    }

    // Event name to its listeners in registration order; a name stays only while it has one.
    readonly Dictionary<string, List<Callback>> map = new(StringComparer.Ordinal);

    /// <summary>Scripts may make one; the bus itself is always <see cref="instance"/>.</summary>
    public GlobalEventListener() { }

    /// <summary>Adds the listener at the end of the list for <paramref name="type"/>, unless an equal one is there.</summary>
    public static void registerEvent(string type, Callback callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(callback);
        var bus = instance;
        lock (bus)
        {
            if (!bus.map.TryGetValue(type, out var list)) bus.map[type] = list = new List<Callback>();
            if (IndexOf(list, callback) >= 0) return;
            list.Add(callback);
        }
    }

    /// <summary>Removes the first listener equal to <paramref name="callback"/>; returns how many are left under the name.</summary>
    public static int deleteEvent(string type, Callback callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        var bus = instance;
        lock (bus)
        {
            if (!bus.map.TryGetValue(type, out var list)) return 0;
            int at = callback == null ? -1 : IndexOf(list, callback);
            if (at >= 0) list.RemoveAt(at);
            if (list.Count == 0) bus.map.Remove(type);
            return list.Count;
        }
    }

    /// <summary>Calls every listener of <paramref name="type"/> with <paramref name="data"/>; a failing one is logged and skipped.</summary>
    public static void dispatchEvent(string type, object? data)
    {
        ArgumentNullException.ThrowIfNull(type);
        var bus = instance;
        lock (bus)
        {
            if (!bus.map.TryGetValue(type, out var list)) return;
            // The live list, by position: listeners added now are called in this dispatch, and
            // one that removes itself makes the next one move into its place and be skipped.
            for (int i = 0; i < list.Count; i++)
            {
                var listener = list[i];
                try { listener(data); }
                catch (Exception e) { Report(e); }
            }
        }
    }

    /// <summary>Drops every listener of every event.</summary>
    public static void deleteAllEvent()
    {
        var bus = instance;
        lock (bus)
        {
            // Emptied, not just forgotten: a dispatch running now calls none of them any more.
            foreach (var list in bus.map.Values) list.Clear();
            bus.map.Clear();
        }
    }

    /// <summary>How many listeners <paramref name="type"/> has (0 when the name is not registered).</summary>
    public static int CountOf(string type)
    {
        var bus = instance;
        lock (bus) return bus.map.TryGetValue(type, out var list) ? list.Count : 0;
    }

    /// <summary>Whether the name has listeners.</summary>
    public static bool HasEvent(string type)
    {
        var bus = instance;
        lock (bus) return bus.map.ContainsKey(type);
    }

    static int IndexOf(List<Callback> list, Callback callback)
    {
        for (int i = 0; i < list.Count; i++)
            if (Same(list[i], callback)) return i;
        return -1;
    }

    // Delegates are equal when they call the same method on the same object; a script's
    // registration is equal to another holding the same function and argument.
    static bool Same(Callback a, Callback b) =>
        a.Equals(b) || (a.Target is LuaEventHandler x && b.Target is LuaEventHandler y && x.Matches(y));

    static void Report(Exception e)
    {
        var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
        EngineLog.Error(HandlerErrorPrefix + cause);
        try { ExceptionLog.log(cause.Message); }
        catch (Exception forwarding)
        {
            // The scripts' own error listener failing must not stop the dispatch either.
            EngineLog.Error(HandlerErrorPrefix + forwarding);
        }
    }
}
