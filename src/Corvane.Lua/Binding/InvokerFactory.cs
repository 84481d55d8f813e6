/*
 * Turns a CLR method, constructor, field, property or delegate type into a LuaInvoker by building
 * an expression tree and compiling it. Read and ReadParam make the nodes that fetch arguments from
 * the Lua stack, SelfOf the one that fetches the receiver, and PushAndCount wraps the call so that
 * its result is pushed and the number of results returned. Types are examined only while the tree
 * is built, so the compiled invoker holds just the branch chosen for each type. Callers filter
 * members with IsBindable and IsWritable first; LuaClass does so when it resolves a description.
 */
using System.Linq.Expressions;
using System.Reflection;
using Corvane.Lua.Native;
using static Corvane.Lua.Native.LuaApi;

namespace Corvane.Lua.Binding;

/// <summary>
/// Compiles, once per member, the invoker Lua calls: typed argument reads, a direct call and a
/// typed push of the result. Nothing reflective runs per call.
/// </summary>
internal static class InvokerFactory
{
    /// <summary>
    /// Expression trees match parameters by reference, not by name. Compile declares these same two
    /// nodes as the lambda's parameters, so each helper must use them rather than create its own.
    /// </summary>
    static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "l");

    /// <summary>
    /// Finds public methods by name alone, so a LuaMarshal helper used here must stay public and
    /// have no overloads.
    /// </summary>
    static MethodInfo M(string name) => typeof(LuaMarshal).GetMethod(name)!;

    /// <summary>
    /// Decides whether a signature can be expressed at all: open generics, ref and out parameters,
    /// pointers and ref structs are refused. A constructor has no return type to test, and void is
    /// accepted because PushAndCount handles it.
    /// </summary>
    public static bool IsBindable(MethodBase m) =>
        !m.ContainsGenericParameters &&
        m.GetParameters().All(p => IsMarshallable(p.ParameterType) && !p.IsOut) &&
        (m is not MethodInfo mi || mi.ReturnType == typeof(void) || IsMarshallable(mi.ReturnType));

    static bool IsMarshallable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    internal static bool IsNumeric(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) ||
        t == typeof(decimal);

    /// <summary>
    /// Reads argument <paramref name="idx"/> as <paramref name="t"/>; unless <paramref name="nilAllowed"/>,
    /// nil (or a destroyed object) for a reference type is an argument error rather than a null.
    /// </summary>
    internal static Expression Read(Type t, int idx, bool nilAllowed = true)
    {
        var read = ReadValue(t, idx, nilAllowed);
        // A value type can't hold null, so only reference types need the check.
        if (nilAllowed || t.IsValueType) return read;
        var check = Expression.Call(M(nameof(LuaMarshal.RequireValue)), S, L, Expression.Constant(idx), Expression.Constant(ExpectedName(t)));
        // The block runs the check first and yields the value of its last expression, the read.
        return Expression.Block(check, read);
    }

    static string ExpectedName(Type t) =>
        t == typeof(string) || t == typeof(byte[]) ? "string"
        : t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) ? "function"
        : t == typeof(LuaTable) || LuaSequences.ElementType(t) != null ? "table"
        : t == typeof(object) ? "value"
        : t.Name;

    /// <summary>
    /// The first match wins, so exact types come before general ones: LuaFunction, LuaTable and
    /// object are reference types too and would otherwise reach the ReadObject branch.
    /// </summary>
    static Expression ReadValue(Type t, int idx, bool nilAllowed)
    {
        var i = Expression.Constant(idx);
        if (t == typeof(double)) return Expression.Call(M(nameof(LuaMarshal.ReadNumber)), L, i);
        // No range is checked here: a double too large for float becomes infinity, while one too
        // large for decimal, such as 1e30, throws OverflowException.
        if (t == typeof(float) || t == typeof(decimal)) return Expression.Convert(Expression.Call(M(nameof(LuaMarshal.ReadNumber)), L, i), t);
        // Convert does not detect overflow, so the bounds passed to ReadWhole have to match the
        // target type.
        if (IsNumeric(t)) return Expression.Convert(ReadWhole(t, i), t);
        // The range is that of the underlying type, not of the named members: an enum over byte
        // takes 0 to 255.
        if (t.IsEnum) return Expression.Convert(Expression.Convert(ReadWhole(Enum.GetUnderlyingType(t), i), Enum.GetUnderlyingType(t)), t);
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaMarshal.ReadBoolean)), L, i);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaMarshal.ReadString)), L, i);
        if (t == typeof(byte[])) return Expression.Call(M(nameof(LuaMarshal.ReadBytes)), L, i);
        if (t == typeof(LuaFunction)) return Expression.Call(M(nameof(LuaMarshal.ReadFunction)), S, L, i);
        if (t == typeof(LuaTable)) return Expression.Call(M(nameof(LuaMarshal.ReadTable)), S, L, i);
        if (t == typeof(object)) return Expression.Call(M(nameof(LuaMarshal.ReadAny)), S, L, i);
        // Delegate and MulticastDelegate have no signature of their own to wrap a function in, so
        // they are left to the later branches.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(M(nameof(LuaMarshal.ReadDelegate)).MakeGenericMethod(t), S, L, i);
        // The codec object is embedded as a constant and its Read is looked up by name on its own
        // class, so that method must be public and not overloaded.
        if (t.IsValueType && LuaValueTypes.Find(t) is { } codec)
            return Expression.Call(Expression.Constant(codec), codec.GetType().GetMethod("Read")!, S, L, i);
        if (!t.IsValueType && LuaSequences.ElementType(t) == null && t != typeof(string))
            return Expression.Call(M(nameof(LuaMarshal.ReadObject)).MakeGenericMethod(t), S, L, i, Expression.Constant(!nilAllowed));
        // Left over here are sequence types and value types without a codec.
        return Expression.Call(M(nameof(LuaMarshal.ReadConverted)).MakeGenericMethod(t), S, L, i);
    }

    static Expression ReadWhole(Type t, ConstantExpression idx)
    {
        // Worked out once, at build time, and embedded as constants: byte gives 0 and 255, ulong
        // gives 0 and 2^53.
        var (min, max) = WholeRange(t);
        return Expression.Call(M(nameof(LuaMarshal.ReadWhole)), L, idx, Expression.Constant(min), Expression.Constant(max));
    }

    /// <summary>The numbers an integral parameter takes (after truncation): its range, as far as a double holds it exactly (long and ulong stop at 2^53).</summary>
    internal static (double Min, double Max) WholeRange(Type t) =>
        (t == typeof(long) ? -9007199254740992d : Convert.ToDouble(t.GetField("MinValue")!.GetValue(null)),
         t == typeof(long) || t == typeof(ulong) ? 9007199254740992d : Convert.ToDouble(t.GetField("MaxValue")!.GetValue(null)));

    static Expression ReadParam(ParameterInfo p, int idx)
    {
        var read = Read(p.ParameterType, idx, Nullability.AcceptsNil(p));
        if (!p.HasDefaultValue) return read;
        // A null default also stands for default(T) of a struct, which a null constant could not
        // represent. Other defaults need the conversion because the constant has the type of the
        // boxed value: for int? n = 5 it is int, and the condition below needs both arms to be
        // int?.
        var def = p.DefaultValue is null or DBNull
            ? (Expression)Expression.Default(p.ParameterType)
            : Expression.Convert(Expression.Constant(p.DefaultValue), p.ParameterType);
        // Only the chosen arm runs, so an omitted argument never reaches the nil check inside
        // read.
        return Expression.Condition(Expression.Call(M(nameof(LuaMarshal.HasArg)), L, Expression.Constant(idx)), read, def);
    }

    /// <summary>An expression that pushes <paramref name="value"/> of type <paramref name="t"/>, then returns 1.</summary>
    internal static Expression PushAndCount(Type t, Expression value)
    {
        // A void call still runs, but pushes nothing and reports 0 results.
        if (t == typeof(void)) return Expression.Block(value, Expression.Constant(0));
        // Order matters here as well: maps are tested before sequences, so a type that both
        // recognise is pushed as a map. The static type picks the branch; object, LuaRef types and
        // structs without a codec go to PushValue as object. Integers travel as doubles, so a long
        // beyond 2^53 may be rounded: 9007199254740993 arrives as 9007199254740992.
        Expression push;
        if (t == typeof(double)) push = Expression.Call(typeof(LuaApi).GetMethod(nameof(lua_pushnumber))!, L, value);
        else if (IsNumeric(t))
            push = Expression.Call(typeof(LuaApi).GetMethod(nameof(lua_pushnumber))!, L, Expression.Convert(value, typeof(double)));
        else if (t.IsEnum)
            push = Expression.Call(typeof(LuaApi).GetMethod(nameof(lua_pushnumber))!, L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        else if (t == typeof(bool)) push = Expression.Call(M(nameof(LuaMarshal.PushBoolean)), L, value);
        else if (t == typeof(string)) push = Expression.Call(M(nameof(LuaMarshal.PushString)), L, value);
        else if (t == typeof(byte[])) push = Expression.Call(M(nameof(LuaMarshal.PushBytes)), L, value);
        else if (t.IsValueType && LuaValueTypes.Find(t) is { } codec)
            push = Expression.Call(Expression.Constant(codec), codec.GetType().GetMethod("Push")!, S, L, value);
        else if (LuaMaps.EntryTypes(t) is { } entry)
            push = Expression.Call(typeof(LuaMaps).GetMethod(nameof(LuaMaps.Push))!.MakeGenericMethod(entry), S, L, Expression.Convert(value, LuaMaps.EntriesType(entry)));
        else if (LuaSequences.ElementType(t) != null)
            push = Expression.Call(typeof(LuaSequences).GetMethod(nameof(LuaSequences.Push))!, S, L, Expression.Convert(value, typeof(System.Collections.IEnumerable)));
        else if (!t.IsValueType && !typeof(LuaRef).IsAssignableFrom(t) && t != typeof(object))
            push = Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushObject), BindingFlags.NonPublic | BindingFlags.Instance)!, L, value);
        else
            push = Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.PushValue), BindingFlags.NonPublic | BindingFlags.Instance, [typeof(IntPtr), typeof(object)])!,
                L, Expression.Convert(value, typeof(object)));
        return Expression.Block(push, Expression.Constant(1));
    }

    // For a class the type test is written into the invoker, where the type is known, not shared generic code.
    static Expression SelfOf(Type t)
    {
        if (t.IsValueType) return Expression.Call(M(nameof(LuaMarshal.Self)).MakeGenericMethod(t), S, L);
        // The variable lets the receiver be fetched once though it is used three times. TypeAs
        // yields null for a missing object and for one of the wrong class, so a single null test
        // covers both, and AndAlso keeps null away from IsLive. The throw is typed as t so that it
        // can stand as the other arm.
        var self = Expression.Variable(t, "self");
        return Expression.Block(t, [self],
            Expression.Assign(self, Expression.TypeAs(Expression.Call(M(nameof(LuaMarshal.SelfObject)), S, L), t)),
            Expression.Condition(
                Expression.AndAlso(Expression.NotEqual(self, Expression.Constant(null, t)), Expression.Call(M(nameof(LuaMarshal.IsLive)), self)),
                self,
                Expression.Throw(Expression.Call(M(nameof(LuaMarshal.BadSelf)), S, L, Expression.Constant(t)), t)));
    }

    static LuaInvoker Compile(Expression body) => Expression.Lambda<LuaInvoker>(body, S, L).Compile();

    public static LuaInvoker Method(MethodInfo m)
    {
        // An instance call has its receiver at index 1, so obj:Count(a, b) reads a at 2 and b at
        // 3. Static methods start at 1, which also lets an extension method read its receiver as
        // an ordinary first argument.
        int argBase = m.IsStatic ? 1 : 2;
        var args = m.GetParameters().Select((p, i) => ReadParam(p, argBase + i)).ToArray();
        // The receiver is evaluated before the arguments, so a bad receiver is reported first.
        var call = m.IsStatic ? Expression.Call(m, args) : Expression.Call(SelfOf(m.DeclaringType!), m, args);
        return Compile(PushAndCount(m.ReturnType, call));
    }

    public static LuaInvoker Constructor(ConstructorInfo c)
    {
        var args = c.GetParameters().Select((p, i) => ReadParam(p, 1 + i)).ToArray();
        return Compile(PushAndCount(c.DeclaringType!, Expression.New(c, args)));
    }

    /// <summary>
    /// Expression.New on a value type gives the zeroed value without needing a declared
    /// constructor. LuaClass uses this invoker when New is called with an empty stack.
    /// </summary>
    public static LuaInvoker StructConstructor(Type t) => Compile(PushAndCount(t, Expression.New(t)));

    public static LuaInvoker Getter(MemberInfo member)
    {
        var (type, isStatic) = Describe(member);
        Expression target = isStatic ? null! : SelfOf(member.DeclaringType!);
        // A const field has no storage to read at run time, so its value is embedded in the
        // invoker.
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetValue(null), f.FieldType),
            FieldInfo f => Expression.Field(isStatic ? null : target, f),
            PropertyInfo p => Expression.Property(isStatic ? null : target, p),
            _ => throw new ArgumentException("not a variable: " + member.Name),
        };
        return Compile(PushAndCount(type, value));
    }

    public static LuaInvoker Setter(MemberInfo member)
    {
        var (type, isStatic) = Describe(member);
        // The stack holds no member name: the value is at 1 for a static member, and at 2 behind
        // the receiver for an instance one.
        int valueIdx = isStatic ? 1 : 2;
        Expression target = isStatic ? null! : SelfOf(member.DeclaringType!);
        Expression access = member switch
        {
            FieldInfo f => Expression.Field(isStatic ? null : target, f),
            PropertyInfo p => Expression.Property(isStatic ? null : target, p),
            _ => throw new ArgumentException("not a variable: " + member.Name),
        };
        // gives back the value it was given (on top): the metamethod drops it, and giving nothing would
        // cost the export a nil pushed
        return Compile(Expression.Block(Expression.Assign(access, Read(type, valueIdx, Nullability.AcceptsNil(member))), Expression.Constant(1)));
    }

    public static LuaInvoker DelegateConstructor(Type delegateType)
    {
        var make = Expression.Call(M(nameof(LuaMarshal.ReadDelegate)).MakeGenericMethod(delegateType), S, L, Expression.Constant(1));
        // Passing object as the type selects the PushValue branch; the delegate's own type would
        // select PushObject.
        return Compile(PushAndCount(typeof(object), make));
    }

    /// <summary>
    /// The getter tells whether a property is static, or the setter when there is no getter.
    /// </summary>
    internal static (Type Type, bool IsStatic) Describe(MemberInfo member) => member switch
    {
        FieldInfo f => (f.FieldType, f.IsStatic),
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
        _ => throw new ArgumentException("not a variable: " + member.Name),
    };

    /// <summary>
    /// A property with a non-public setter counts as read-only. LuaClass additionally refuses
    /// assignment to instance members of value types.
    /// </summary>
    public static bool IsWritable(MemberInfo member) => member switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        _ => false,
    };
}
