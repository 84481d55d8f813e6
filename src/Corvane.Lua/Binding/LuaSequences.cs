using System.Collections;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua.Binding;

/// <summary>
/// The binding's rule for arrays and lists: they reach Lua as new sequence tables (1-based, a copy;
/// each element converted like a single value, a nil element leaving a hole), and a Lua table passed
/// where an array or list is expected is read the same way. Byte arrays are byte strings instead.
/// </summary>
internal static class LuaSequences
{
    /// <summary>The element type when <paramref name="t"/> crosses as a sequence, else null.</summary>
    public static Type? ElementType(Type t)
    {
        if (t == typeof(byte[])) return null;
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (!t.IsGenericType) return null;
        var d = t.GetGenericTypeDefinition();
        return d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) || d == typeof(ICollection<>) ||
               d == typeof(IReadOnlyCollection<>) || d == typeof(IEnumerable<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    /// <summary>True for a value that is pushed as a sequence when it has no more precise type.</summary>
    public static bool IsSequence(object value) => value is IList and not byte[] && ElementType(value.GetType()) != null;

    /// <summary>[-0, +1] Pushes a sequence as a new table (null as nil).</summary>
    public static void Push(LuaState s, IntPtr l, IEnumerable? values)
    {
        if (values == null) { lua_pushnil(l); return; }
        lua_createtable(l, values is ICollection c ? c.Count : 0, 0);
        int i = 0;
        foreach (var v in values)
        {
            i++;
            if (v == null) continue;
            s.PushValue(l, v);
            lua_rawseti(l, -2, i);
        }
    }

    /// <summary>A Lua table's 1..#t elements as an array or list of <paramref name="target"/>'s element type.</summary>
    public static object FromTable(LuaTable table, Type target)
    {
        var et = ElementType(target)!;
        int n = table.Length;
        var arr = Array.CreateInstance(et, n);
        for (int i = 0; i < n; i++) arr.SetValue(LuaConvert.To(table[i + 1], et), i);
        if (target.IsArray || target.IsAssignableFrom(arr.GetType())) return arr;
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et), n)!;
        foreach (var v in arr) list.Add(v);
        return list;
    }
}
