using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua;

/// <summary>
/// Structs that cross as Lua value tables (named number fields sharing one metatable per type).
/// Vectors and quaternions are built in; hosts add their colour and other small structs with one
/// <see cref="Register{T}"/> call before creating states.
/// </summary>
public static class LuaValueTypes
{
    static readonly object Gate = new();
    static ValueCodec[] _codecs = [];
    static readonly Dictionary<Type, ValueCodec> ByType = new();

    static LuaValueTypes()
    {
        Register<Vector2>("Vector2", "x", "y");
        Register<Vector3>("Vector3", "x", "y", "z");
        Register<Vector4>("Vector4", "x", "y", "z", "w");
        Register<Quaternion>("Quaternion", "x", "y", "z", "w");
    }

    /// <summary>
    /// Maps a struct to the Lua value class <paramref name="luaName"/>; each Lua field maps to the
    /// public field or property of the same name (case ignored). Up to four fields.
    /// </summary>
    public static void Register<T>(string luaName, params string[] fields) where T : struct
    {
        if (fields.Length is < 1 or > 4) throw new ArgumentException("a value type has one to four fields", nameof(fields));
        lock (Gate)
        {
            if (ByType.ContainsKey(typeof(T))) return;
            var codec = new ValueCodec<T>(_codecs.Length, luaName, fields);
            ByType[typeof(T)] = codec;
            var all = new ValueCodec[_codecs.Length + 1];
            _codecs.CopyTo(all, 0);
            all[^1] = codec;
            Volatile.Write(ref _codecs, all);
        }
    }

    internal static ValueCodec[] All => Volatile.Read(ref _codecs);

    internal static ValueCodec? Find(Type t)
    {
        lock (Gate) return ByType.GetValueOrDefault(t);
    }
}

internal struct Quad
{
    public double A, B, C, D;
    public Quad(double a, double b, double c, double d) { A = a; B = b; C = c; D = d; }
}

internal abstract unsafe class ValueCodec
{
    public readonly int Id;
    public readonly string LuaName;
    public readonly string[] Fields;
    public readonly IntPtr[] Keys; // NUL-terminated UTF-8 names, kept for the process's life
    readonly nuint[] _keyLengths;

    protected ValueCodec(int id, string luaName, string[] fields)
    {
        Id = id;
        LuaName = luaName;
        Fields = fields;
        Keys = fields.Select(f => Marshal.StringToCoTaskMemUTF8(f)).ToArray();
        _keyLengths = fields.Select(f => (nuint)Encoding.UTF8.GetByteCount(f)).ToArray();
    }

    public abstract Type Type { get; }
    /// <summary>[-0, +1] Pushes a boxed value as a new value table.</summary>
    public abstract void PushBoxed(LuaState s, IntPtr l, object value);
    /// <summary>[-0, +0] Reads a value table as a boxed value.</summary>
    public abstract object ReadBoxed(LuaState s, IntPtr l, int idx);

    /// <summary>[-0, +0] True when the slot is a table of this value class (or a plain table without metatable).</summary>
    public bool Matches(LuaState s, IntPtr l, int idx, out bool exact)
    {
        exact = false;
        if (lua_type(l, idx) != LUA_TTABLE) return false;
        if (lua_getmetatable(l, idx) == 0) return true;
        lua_rawgeti(l, LUA_REGISTRYINDEX, s.ValueMetaRef(this));
        exact = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, -3);
        return exact;
    }

    /// <summary>[-0, +1] Pushes up to four numbers as a value table of this class.</summary>
    protected void PushQuad(LuaState s, IntPtr l, in Quad q)
    {
        int n = Keys.Length;
        lua_createtable(l, 0, n);
        lua_pushnumber(l, q.A); lua_setfield(l, -2, (byte*)Keys[0]);
        lua_pushnumber(l, q.B); lua_setfield(l, -2, (byte*)Keys[1]);
        if (n > 2) { lua_pushnumber(l, q.C); lua_setfield(l, -2, (byte*)Keys[2]); }
        if (n > 3) { lua_pushnumber(l, q.D); lua_setfield(l, -2, (byte*)Keys[3]); }
        lua_rawgeti(l, LUA_REGISTRYINDEX, s.ValueMetaRef(this));
        lua_setmetatable(l, -2);
    }

    /// <summary>[-0, +0] Reads up to four numbers from a value table.</summary>
    protected Quad ReadQuad(LuaState s, IntPtr l, int idx)
    {
        if (!Matches(s, l, idx, out _))
            throw new LuaArgumentException(idx, LuaName + " expected, got " + LuaState.TypeName(lua_type(l, idx)));
        if (idx < 0) idx = lua_gettop(l) + idx + 1;
        // Raw reads: a lookup through the metatable runs whatever a script put there, and its error
        // would unwind through this managed frame.
        var q = new Quad();
        q.A = RawNumber(l, idx, 0);
        q.B = RawNumber(l, idx, 1);
        if (Keys.Length > 2) q.C = RawNumber(l, idx, 2);
        if (Keys.Length > 3) q.D = RawNumber(l, idx, 3);
        lua_settop(l, -1 - Keys.Length);
        return q;
    }

    /// <summary>[-0, +1] The field with key number <paramref name="key"/> of the table at absolute index <paramref name="idx"/>, left on the stack.</summary>
    double RawNumber(IntPtr l, int idx, int key)
    {
        lua_pushlstring(l, (byte*)Keys[key], _keyLengths[key]);
        lua_rawget(l, idx);
        return lua_tonumber(l, -1);
    }
}

internal sealed class ValueCodec<T> : ValueCodec where T : struct
{
    readonly Func<T, Quad> _toQuad;
    readonly Func<Quad, T> _fromQuad;

    public ValueCodec(int id, string luaName, string[] fields) : base(id, luaName, fields)
    {
        var members = fields.Select(f => (MemberInfo?)typeof(T).GetField(f, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                ?? typeof(T).GetProperty(f, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                ?? throw new ArgumentException($"{typeof(T).Name} has no field or property {f}")).ToArray();
        var v = Expression.Parameter(typeof(T), "v");
        var parts = new Expression[4];
        for (int i = 0; i < 4; i++)
            parts[i] = i < members.Length
                ? Expression.Convert(Expression.MakeMemberAccess(v, members[i]), typeof(double))
                : Expression.Constant(0.0);
        var ctor = typeof(Quad).GetConstructor([typeof(double), typeof(double), typeof(double), typeof(double)])!;
        _toQuad = Expression.Lambda<Func<T, Quad>>(Expression.New(ctor, parts), v).Compile();

        var q = Expression.Parameter(typeof(Quad), "q");
        string[] qf = ["A", "B", "C", "D"];
        var binds = members.Select((m, i) =>
            (MemberBinding)Expression.Bind(m, Expression.Convert(Expression.Field(q, qf[i]), MemberType(m))));
        _fromQuad = Expression.Lambda<Func<Quad, T>>(Expression.MemberInit(Expression.New(typeof(T)), binds), q).Compile();
    }

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public override Type Type => typeof(T);

    /// <summary>[-0, +1] Pushes a value as a new value table.</summary>
    public void Push(LuaState s, IntPtr l, T value) => PushQuad(s, l, _toQuad(value));

    /// <summary>[-0, +0] Reads a value table as its value.</summary>
    public T Read(LuaState s, IntPtr l, int idx) => _fromQuad(ReadQuad(s, l, idx));

    public override void PushBoxed(LuaState s, IntPtr l, object value) => Push(s, l, (T)value);

    public override object ReadBoxed(LuaState s, IntPtr l, int idx) => Read(s, l, idx);
}
