using System.Reflection;
using Corvane.Lua.Native;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua.Binding;

/// <summary>
/// Picks among overloads by the Lua arguments: arity first, then a score per argument (a number
/// prefers a float parameter, and fits an int one only when whole; a valid UTF-8 string prefers
/// string over byte[], any other byte string byte[]; a value table prefers its struct).
/// </summary>
internal sealed class Overloads
{
    enum Kind { Int, Float, Bool, String, Bytes, Object, Value, Function, Table, Delegate, Any }

    sealed class Candidate
    {
        public required LuaInvoker Invoke;
        public required Kind[] Kinds;
        public required Type[] Types;
        public required ValueCodec?[] Codecs;
        public int Required;
    }

    readonly Candidate[] _candidates;
    readonly int _argBase;

    Overloads(Candidate[] candidates, int argBase)
    {
        _candidates = candidates;
        _argBase = argBase;
    }

    /// <summary>One invoker for a method group (a direct invoker when there is one overload).</summary>
    public static LuaInvoker For(IReadOnlyList<MethodBase> group, Func<MethodBase, LuaInvoker> build, int argBase)
    {
        if (group.Count == 1) return build(group[0]);
        var cands = group.Select(m =>
        {
            var ps = m.GetParameters();
            return new Candidate
            {
                Invoke = build(m),
                Kinds = ps.Select(p => KindOf(p.ParameterType)).ToArray(),
                Types = ps.Select(p => p.ParameterType).ToArray(),
                Codecs = ps.Select(p => LuaValueTypes.Find(p.ParameterType)).ToArray(),
                Required = ps.Count(p => !p.HasDefaultValue),
            };
        }).ToArray();
        return new Overloads(cands, argBase).Dispatch;
    }

    static Kind KindOf(Type t)
    {
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return Kind.Float;
        if (t.IsEnum || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
            t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return Kind.Int;
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(string)) return Kind.String;
        if (t == typeof(byte[])) return Kind.Bytes;
        if (t == typeof(LuaFunction)) return Kind.Function;
        if (t == typeof(LuaTable)) return Kind.Table;
        if (t == typeof(object)) return Kind.Any;
        if (typeof(Delegate).IsAssignableFrom(t)) return Kind.Delegate;
        if (LuaValueTypes.Find(t) != null) return Kind.Value;
        return Kind.Object;
    }

    int Dispatch(LuaState s, IntPtr l)
    {
        int n = lua_gettop(l) - _argBase + 1;
        Candidate? best = null;
        int bestScore = -1;
        foreach (var c in _candidates)
        {
            if (n > c.Kinds.Length || n < c.Required) continue;
            int score = n == c.Kinds.Length ? 1 : 0;
            for (int i = 0; i < n && score >= 0; i++)
            {
                int sc = Score(s, l, _argBase + i, c, i);
                score = sc == 0 ? -1 : score + sc;
            }
            if (score > bestScore) { bestScore = score; best = c; }
        }
        if (best == null) throw new ArgumentException("no overload takes these " + n + " argument(s)");
        return best.Invoke(s, l);
    }

    static int Score(LuaState s, IntPtr l, int idx, Candidate c, int i)
    {
        int t = lua_type(l, idx);
        switch (c.Kinds[i])
        {
            // Lua numbers are floating point: a float overload wins for any number, whole or not;
            // an int one only fits a whole number and is taken when nothing takes a float there.
            case Kind.Int: return t == LUA_TNUMBER ? (LuaMarshal.IsIntegral(lua_tonumber(l, idx)) ? 2 : 0) : 0;
            case Kind.Float: return t == LUA_TNUMBER ? 3 : 0;
            case Kind.Bool: return t == LUA_TBOOLEAN ? 3 : 0;
            case Kind.String: return t == LUA_TSTRING ? (LuaMarshal.IsUtf8(l, idx) ? 3 : 1) : t is LUA_TNIL or LUA_TNUMBER ? 1 : 0;
            case Kind.Bytes: return t == LUA_TSTRING ? (LuaMarshal.IsUtf8(l, idx) ? 2 : 3) : t == LUA_TNIL ? 1 : 0;
            case Kind.Function: return t == LUA_TFUNCTION ? 3 : t == LUA_TNIL ? 1 : 0;
            case Kind.Table: return t == LUA_TTABLE ? 2 : t == LUA_TNIL ? 1 : 0;
            case Kind.Any: return 1;
            case Kind.Delegate:
                return t == LUA_TFUNCTION ? 3 : t == LUA_TNIL ? 1 : c.Types[i].IsInstanceOfType(s.ToObject(l, idx)) ? 3 : 0;
            case Kind.Value:
                return c.Codecs[i]!.Matches(s, l, idx, out var exact) ? (exact ? 3 : 2) : 0;
            default:
                if (t == LUA_TNIL) return 1;
                var o = s.ToObject(l, idx);
                return o != null && c.Types[i].IsInstanceOfType(o) ? (o.GetType() == c.Types[i] ? 3 : 2) : 0;
        }
    }
}
