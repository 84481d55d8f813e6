using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Lua.Binding;

/// <summary>
/// Static members that only take and return numbers, exported to LuaJIT as C function pointers that
/// its FFI calls straight from compiled traces (no C closure, no upvalues, no state lookup). The
/// function catches every exception: it raises a flag in native memory and returns 0, and the Lua
/// wrapper that checks the flag raises the error on the Lua side, so nothing unwinds through managed
/// frames. Such a member must never call back into Lua: LuaJIT cannot re-enter a state from an FFI call.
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

    /// <summary>Set to 1 by a fast function that failed; the Lua wrapper clears it.</summary>
    public static readonly int* Failed = (int*)NativeMemory.AllocZeroed(sizeof(int));

    [ThreadStatic] static Exception? _failure;

    /// <summary>The failure that raised <see cref="Failed"/> last, taken once.</summary>
    public static Exception? TakeFailure()
    {
        var e = _failure;
        _failure = null;
        return e;
    }

    /// <summary>A member compiled for the FFI: the C type of its entry point, the entry point, and its slot (the first argument).</summary>
    public sealed record Function(string CType, int Arity, IntPtr Pointer, int Slot, bool ReturnsValue);

    // the numbers of the ordinary readers, enums included, decimal left out
    static bool IsNumber(Type t) => t.IsEnum || (InvokerFactory.IsNumeric(t) && t != typeof(decimal));

    /// <summary>True when the method (or property getter) can be called through the FFI.</summary>
    public static bool Fits(MethodInfo m) =>
        m.IsStatic && !m.ContainsGenericParameters && (m.ReturnType == typeof(void) || IsNumber(m.ReturnType)) &&
        m.GetParameters() is { Length: < 5 } ps && ps.All(p => IsNumber(p.ParameterType) && !p.IsOut && !p.HasDefaultValue);

    public static Function Create(MethodInfo m)
    {
        var ps = m.GetParameters();
        var args = ps.Select(p => Expression.Parameter(typeof(double), p.Name)).ToArray();
        Expression call = Expression.Call(m, ps.Select((p, i) => Convert(args[i], p.ParameterType)));
        bool returns = m.ReturnType != typeof(void);
        Expression body = returns ? Convert(call, typeof(double)) : Expression.Block(call, Expression.Constant(0.0));
        var fn = Expression.Lambda(CallTypes[ps.Length], body, args).Compile();
        var ctype = "double(*)(int" + string.Concat(ps.Select(_ => ", double")) + ")";
        return new Function(ctype, ps.Length, Entries[ps.Length], Register(ps.Length, fn), returns);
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

    /// <summary>The named static functions and static variables (read only) of a type, compiled for the FFI.</summary>
    public static Dictionary<string, Function> For(Type type, IEnumerable<string> names)
    {
        var found = new Dictionary<string, Function>();
        foreach (var name in names)
        {
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == name && !m.IsSpecialName).ToList();
            var target = methods.Count == 1 ? methods[0] : type.GetProperty(name, BindingFlags.Public | BindingFlags.Static)?.GetMethod;
            if (target == null || !Fits(target))
                throw new ArgumentException($"{type.Name}.{name} cannot be called through the FFI: it must be one static method or a static property taking and returning only numbers");
            found[name] = Create(target);
        }
        return found;
    }

    static double Fail(Exception e)
    {
        _failure = e;
        *Failed = 1;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Enter0(int slot)
    {
        try { return _calls0[slot](); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Enter1(int slot, double a)
    {
        try { return _calls1[slot](a); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Enter2(int slot, double a, double b)
    {
        try { return _calls2[slot](a, b); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Enter3(int slot, double a, double b, double c)
    {
        try { return _calls3[slot](a, b, c); } catch (Exception e) { return Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Enter4(int slot, double a, double b, double c, double d)
    {
        try { return _calls4[slot](a, b, c, d); } catch (Exception e) { return Fail(e); }
    }
}
