using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua.Binding;

/// <summary>
/// The binding's rule for dictionaries: they reach Lua as new tables keyed as the dictionary is
/// (a copy, as sequences are), so scripts read <c>d[key]</c>, iterate with <c>pairs</c>, and get nil
/// for a missing key. Writes to the table stay in Lua.
/// </summary>
internal static class LuaMaps
{
    /// <summary>The key and value types when <paramref name="t"/> crosses as a keyed table, else null.</summary>
    public static Type[]? EntryTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(Dictionary<,>) || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)
            ? t.GetGenericArguments()
            : null;
    }

    /// <summary>The type the entries of a dictionary with these key and value types are read through.</summary>
    public static Type EntriesType(Type[] entry) =>
        typeof(IEnumerable<>).MakeGenericType(typeof(KeyValuePair<,>).MakeGenericType(entry));

    /// <summary>[-0, +1] Pushes the entries as a new table (null as nil).</summary>
    public static void Push<TKey, TValue>(LuaState s, IntPtr l, IEnumerable<KeyValuePair<TKey, TValue>>? entries)
    {
        if (entries == null) { lua_pushnil(l); return; }
        lua_createtable(l, 0, entries is IReadOnlyCollection<KeyValuePair<TKey, TValue>> c ? c.Count : 0);
        foreach (var (key, value) in entries)
        {
            // A NaN key would raise inside the table write: Lua cannot hold it, so it is left out.
            if (key is double.NaN or float.NaN) continue;
            s.PushValue(l, key);
            s.PushValue(l, value);
            lua_rawset(l, -3);
        }
    }
}
