using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Lua.Binding;

/// <summary>
/// Members that only take and return numbers, exported to LuaJIT as C function pointers that its FFI
/// calls straight from compiled traces (no C closure, no upvalues, no state lookup). The function
/// catches every exception: it raises a flag in native memory and returns 0, and the Lua wrapper that
/// checks the flag raises the error on the Lua side, so nothing unwinds through managed frames. Such a
/// member must never call back into Lua: LuaJIT cannot re-enter a state from an FFI call.
/// An instance member's entry also gets the state's number and the userdata (the FFI passes a full
/// userdata as a pointer to its bytes). When that is not a live object of the member's class, or a
/// number does not fit its integral parameter, the function runs nothing and raises the flag to 2,
/// and the wrapper makes the ordinary call, which reports it.
/// </summary>
internal static unsafe class FastCalls
{
    // Every number crosses as a double: the FFI converts Lua numbers to it, the compiled member casts.
    // One entry point per arity, called with the member's slot: fixed [UnmanagedCallersOnly] functions
    // cost less to enter than a thunk made for a delegate.
    static readonly object Gate = new();
    static Func<double>[] _calls0 = new Func<double>[8];
    static Func<double, double>[] _calls1 = new Func<double, double>[8];
    static Func<double, double, double>[] _calls2 = new Func<double, double, double>[8];
    static Func<double, double, double, double>[] _calls3 = new Func<double, double, double, double>[8];
    static Func<double, double, double, double, double>[] _calls4 = new Func<double, double, double, double, double>[8];
    static readonly int[] Counts = new int[5];
    static Func<object?, double>[] _members0 = new Func<object?, double>[8];
    static Func<object?, double, double>[] _members1 = new Func<object?, double, double>[8];
    static Func<object?, double, double, double>[] _members2 = new Func<object?, double, double, double>[8];
    static Func<object?, double, double, double, double>[] _members3 = new Func<object?, double, double, double, double>[8];
    static readonly int[] MemberCounts = new int[4];

    static readonly Type[] CallTypes =
        [typeof(Func<double>), typeof(Func<double, double>), typeof(Func<double, double, double>),
         typeof(Func<double, double, double, double>), typeof(Func<double, double, double, double, double>)];

    static readonly IntPtr[] Entries =
    [
        (IntPtr)(delegate* unmanaged[Cdecl]<int, double>)&Enter0,
        (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double>)&Enter1,
        (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double>)&Enter2,
        (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double, double>)&Enter3,
        (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double, double, double>)&Enter4,
    ];

    static readonly Type[] MemberTypes =
        [typeof(Func<object?, double>), typeof(Func<object?, double, double>), typeof(Func<object?, double, double, double>),
         typeof(Func<object?, double, double, double, double>)];

    static readonly IntPtr[] MemberEntries =
    [
        (IntPtr)(delegate* unmanaged[Cdecl]<int, int, void*, double>)&EnterMember0,
        (IntPtr)(delegate* unmanaged[Cdecl]<int, int, void*, double, double>)&EnterMember1,
        (IntPtr)(delegate* unmanaged[Cdecl]<int, int, void*, double, double, double>)&EnterMember2,
        (IntPtr)(delegate* unmanaged[Cdecl]<int, int, void*, double, double, double, double>)&EnterMember3,
    ];

    /// <summary>Set to 1 by a fast function that failed, to 2 by one that ran nothing (its arguments did not fit); the Lua wrapper clears it.</summary>
    public static readonly int* Failed = (int*)NativeMemory.AllocZeroed(sizeof(int));

    [ThreadStatic] static Exception? _failure;

    /// <summary>The failure that raised <see cref="Failed"/> last, taken once.</summary>
    public static Exception? TakeFailure()
    {
        var e = _failure;
        _failure = null;
        return e;
    }

    /// <summary>
    /// A member compiled for the FFI: the C type of its entry point, the entry point, and its slot (the
    /// first argument); an instance member takes the state's number and its object after the slot.
    /// </summary>
    public sealed record Function(string CType, int Arity, IntPtr Pointer, int Slot, bool ReturnsValue, bool IsInstance = false);

    // the numbers of the ordinary readers, enums included, decimal left out
    static bool IsNumber(Type t) => t.IsEnum || (InvokerFactory.IsNumeric(t) && t != typeof(decimal));

    /// <summary>
    /// True when the method (or property accessor) can be called through the FFI: static, or an
    /// instance member of a class, taking at most four numbers (three for an instance member).
    /// </summary>
    public static bool Fits(MethodInfo m) =>
        (m.IsStatic || m.DeclaringType is { IsValueType: false }) && !m.ContainsGenericParameters &&
        (m.ReturnType == typeof(void) || IsNumber(m.ReturnType)) && m.GetParameters() is var ps &&
        ps.Length < (m.IsStatic ? 5 : 4) && ps.All(p => IsNumber(p.ParameterType) && !p.IsOut && !p.HasDefaultValue);

    /// <summary>
    /// Compiles the member for its entry point. When an argument does not fit its parameter as the
    /// ordinary reading would take it (an integral one out of range), or an instance member's object is
    /// not a live one of its class, it runs nothing and raises the flag to 2.
    /// </summary>
    public static Function Create(MethodInfo m)
    {
        var self = Expression.Parameter(typeof(object), "self");
        var ps = m.GetParameters();
        var args = ps.Select(p => Expression.Parameter(typeof(double), p.Name)).ToArray();
        Expression call = m.IsStatic
            ? Expression.Call(m, ps.Select((p, i) => Convert(args[i], p.ParameterType)))
            : Expression.Call(Expression.Convert(self, m.DeclaringType!), m, ps.Select((p, i) => Convert(args[i], p.ParameterType)));
        bool returns = m.ReturnType != typeof(void);
        Expression body = returns ? Convert(call, typeof(double)) : Expression.Block(call, Expression.Constant(0.0));
        var fits = ps.Select((p, i) => Fitting(args[i], p.ParameterType)).OfType<Expression>().ToList();
        if (!m.IsStatic) fits.Insert(0, Expression.Call(Method(nameof(IsSelf)).MakeGenericMethod(m.DeclaringType!), self));
        if (fits.Count > 0) body = Expression.Condition(fits.Aggregate(Expression.AndAlso), body, Expression.Call(Method(nameof(RunNothing))));
        if (m.IsStatic)
        {
            var fn = Expression.Lambda(CallTypes[ps.Length], body, args).Compile();
            var ctype = "double(*)(int" + string.Concat(ps.Select(_ => ", double")) + ")";
            return new Function(ctype, ps.Length, Entries[ps.Length], Register(ps.Length, fn), returns);
        }
        var member = Expression.Lambda(MemberTypes[ps.Length], body, [self, .. args]);
        var memberType = "double(*)(int, int, void*" + string.Concat(ps.Select(_ => ", double")) + ")";
        return new Function(memberType, ps.Length, MemberEntries[ps.Length], RegisterMember(ps.Length, member.Compile), returns, IsInstance: true);
    }

    static MethodInfo Method(string name) => typeof(FastCalls).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    // An integral parameter (an enum's too) takes the truncated number within its range; other numbers take any.
    static Expression? Fitting(ParameterExpression arg, Type to)
    {
        var t = to.IsEnum ? Enum.GetUnderlyingType(to) : to;
        if (t == typeof(double) || t == typeof(float)) return null;
        var (min, max) = InvokerFactory.WholeRange(t);
        return Expression.Call(Method(nameof(IsWhole)), arg, Expression.Constant(min), Expression.Constant(max));
    }

    static bool IsWhole(double v, double min, double max) => Math.Truncate(v) is var t && t >= min && t <= max;

    static bool IsSelf<T>(object? o) => o is T && !LuaState.Destroyed(o);

    static double RunNothing()
    {
        *Failed = 2;
        return 0;
    }

    static int Register(int arity, Delegate fn)
    {
        lock (Gate)
        {
            int slot = Counts[arity]++;
            switch (arity)
            {
                case 0: Put(ref _calls0, slot, (Func<double>)fn); break;
                case 1: Put(ref _calls1, slot, (Func<double, double>)fn); break;
                case 2: Put(ref _calls2, slot, (Func<double, double, double>)fn); break;
                case 3: Put(ref _calls3, slot, (Func<double, double, double, double>)fn); break;
                default: Put(ref _calls4, slot, (Func<double, double, double, double, double>)fn); break;
            }
            return slot;
        }
    }

    // An instance member is compiled on its first call: most classes have auto-properties taken fast
    // without being marked, and a game reads few of them.
    static int RegisterMember(int arity, Func<Delegate> build)
    {
        lock (Gate)
        {
            int slot = MemberCounts[arity]++;
            Delegate? built = null;
            Delegate Built()
            {
                lock (Gate)
                {
                    if (built == null) PutMember(arity, slot, built = build());
                    return built;
                }
            }
            PutMember(arity, slot, arity switch
            {
                0 => (Func<object?, double>)(o => ((Func<object?, double>)Built())(o)),
                1 => (Func<object?, double, double>)((o, a) => ((Func<object?, double, double>)Built())(o, a)),
                2 => (Func<object?, double, double, double>)((o, a, b) => ((Func<object?, double, double, double>)Built())(o, a, b)),
                _ => (Func<object?, double, double, double, double>)((o, a, b, c) => ((Func<object?, double, double, double, double>)Built())(o, a, b, c)),
            });
            return slot;
        }
    }

    static void PutMember(int arity, int slot, Delegate fn)
    {
        switch (arity)
        {
            case 0: Put(ref _members0, slot, (Func<object?, double>)fn); break;
            case 1: Put(ref _members1, slot, (Func<object?, double, double>)fn); break;
            case 2: Put(ref _members2, slot, (Func<object?, double, double, double>)fn); break;
            default: Put(ref _members3, slot, (Func<object?, double, double, double, double>)fn); break;
        }
    }

    static void Put<T>(ref T[] table, int slot, T fn)
    {
        if (slot == table.Length)
        {
            var grown = new T[table.Length * 2];
            Array.Copy(table, grown, table.Length);
            grown[slot] = fn;
            Volatile.Write(ref table, grown);
        }
        else table[slot] = fn;
    }

    static Expression Convert(Expression value, Type to)
    {
        if (value.Type.IsEnum) value = Expression.Convert(value, Enum.GetUnderlyingType(value.Type));
        return to.IsEnum ? Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(to)), to) : Expression.Convert(value, to);
    }

    /// <summary>
    /// The named functions and variables of a type compiled for the FFI: static functions and static
    /// variables (read only), instance methods and instance properties (read, and written when
    /// <paramref name="setters"/> gets them). A name that fits as a static member is taken as one.
    /// </summary>
    public static Dictionary<string, Function> For(Type type, IEnumerable<string> names, Dictionary<string, Function> setters)
    {
        const BindingFlags Static = BindingFlags.Public | BindingFlags.Static, Instance = BindingFlags.Public | BindingFlags.Instance;
        var found = new Dictionary<string, Function>();
        foreach (var name in names)
        {
            var statics = type.GetMethods(Static).Where(m => m.Name == name && !m.IsSpecialName).ToList();
            var target = statics.Count == 1 ? statics[0] : type.GetProperty(name, Static)?.GetMethod;
            if (target is { IsStatic: true } && Fits(target))
            {
                found[name] = Create(target);
                continue;
            }
            var methods = type.GetMethods(Instance).Where(m => m.Name == name && !m.IsSpecialName).ToList();
            var property = methods.Count == 0 ? type.GetProperty(name, Instance) : null;
            target = methods.Count == 1 ? methods[0] : property?.GetMethod;
            if (target == null || !Fits(target) || property?.SetMethod is { IsPublic: true } set && !Fits(set))
                throw new ArgumentException($"{type.Name}.{name} cannot be called through the FFI: it must be one method or a property (static, or an instance one of a class) taking and returning only numbers");
            found[name] = Create(target);
            if (property?.SetMethod is { IsPublic: true } setter) setters[name] = Create(setter);
        }
        return found;
    }

    /// <summary>
    /// Adds the instance auto-properties of numbers among <paramref name="vars"/> that are not fast
    /// already: their plain accessors never reach Lua (see <see cref="PlainAccessors"/>).
    /// </summary>
    public static void AddPlainProperties(IEnumerable<(MemberInfo Member, bool Writable)> vars, Dictionary<string, Function> getters,
        Dictionary<string, Function> setters)
    {
        foreach (var (member, writable) in vars)
        {
            if (member is not PropertyInfo p || getters.ContainsKey(p.Name) || p.GetMethod is not { IsPublic: true } get || !Fits(get)) continue;
            if (PlainAccessors.IsPlainGetter(p)) getters[p.Name] = Create(get);
            if (writable && p.SetMethod is { IsPublic: true } set && Fits(set) && PlainAccessors.IsPlainSetter(p)) setters[p.Name] = Create(set);
        }
    }

    static double Fail(Exception e)
    {
        _failure = e;
        *Failed = 1;
        return 0;
    }

    // The entries are compiled when first called, never precompiled: their precompiled code stayed in
    // use and was slower (an engine call through it about 23 ns against 14).
    static object? Member(int state, void* self) => LuaState.FromId(state).Objects.Get(self);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double EnterMember0(int slot, int state, void* self)
    {
        try { return _members0[slot](Member(state, self)); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double EnterMember1(int slot, int state, void* self, double a)
    {
        try { return _members1[slot](Member(state, self), a); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double EnterMember2(int slot, int state, void* self, double a, double b)
    {
        try { return _members2[slot](Member(state, self), a, b); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double EnterMember3(int slot, int state, void* self, double a, double b, double c)
    {
        try { return _members3[slot](Member(state, self), a, b, c); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Enter0(int slot)
    {
        try { return _calls0[slot](); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Enter1(int slot, double a)
    {
        try { return _calls1[slot](a); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Enter2(int slot, double a, double b)
    {
        try { return _calls2[slot](a, b); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Enter3(int slot, double a, double b, double c)
    {
        try { return _calls3[slot](a, b, c); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)]), MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Enter4(int slot, double a, double b, double c, double d)
    {
        try { return _calls4[slot](a, b, c, d); } catch (Exception e) { return Fail(e); }
    }
}
