using System.Reflection;
using Corvane.Lua.Native;

namespace Corvane.Lua.Binding;

/// <summary>
/// Describes how one CLR class appears in Lua: its Lua name (dotted names make nested tables) and
/// exactly the members listed (with those of the class it extends). Instances carry <c>__tostring</c>,
/// and instances of reference types <c>__eq</c>, unless the type is static. Reflection runs once, when the description is first compiled;
/// each member's invoker is compiled on its first call and shared by every state the class is bound into. For example:
/// <code>LuaClass.Of(typeof(AppConst), "Corvane.AppConst").New().Vars("OPEN_DEBUG").ReadOnly("AppName")</code>
/// </summary>
public sealed class LuaClass
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;

    readonly List<string> _functions = new();
    readonly List<string> _vars = new();
    readonly List<string> _readOnly = new();
    readonly List<(string Name, Type Type)> _delegates = new();
    readonly List<(Type Holder, string Name)> _extensions = new();
    readonly List<string> _fast = new();
    bool _new, _allPublic, _toString, _eq;
    LuaClass? _base;
    Func<object, string>? _formatter;
    Compiled? _compiled;
    readonly object _gate = new();

    LuaClass(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
        bool hasInstances = !(type.IsAbstract && type.IsSealed);
        _toString = hasInstances;
        _eq = hasInstances && !type.IsValueType;
    }

    public Type Type { get; }
    public string LuaName { get; }

    public static LuaClass Of<T>(string luaName) => new(typeof(T), luaName);
    public static LuaClass Of(Type type, string luaName) => new(type, luaName);

    /// <summary>Exports methods (every public overload of each name, static or instance).</summary>
    public LuaClass Functions(params string[] names) => Edit(() => _functions.AddRange(names));

    /// <summary>Exports fields or properties that Lua may read and assign.</summary>
    public LuaClass Vars(params string[] names) => Edit(() => _vars.AddRange(names));

    /// <summary>Exports fields or properties that Lua may only read; assignment is a Lua error.</summary>
    public LuaClass ReadOnly(params string[] names) => Edit(() => _readOnly.AddRange(names));

    /// <summary>
    /// Exports static methods of <paramref name="holder"/> whose first parameter takes this class as
    /// instance methods: <c>obj:Name(...)</c> calls <c>Holder.Name(obj, ...)</c>.
    /// </summary>
    public LuaClass Extensions(Type holder, params string[] names) => Edit(() => _extensions.AddRange(names.Select(n => (holder, n))));

    /// <summary>
    /// Under LuaJIT, calls these functions and reads these static variables, and reads and writes
    /// these instance properties, through its FFI (about a third of a C closure's cost). Only for
    /// members that take and return numbers and never call back into Lua; under PUC Lua they stay
    /// ordinary exports. They must be exported as well. Exported instance auto-properties of numbers are
    /// taken so without being named: their accessors only read and write their backing fields.
    /// </summary>
    public LuaClass Fast(params string[] names) => Edit(() => _fast.AddRange(names));

    /// <summary>Exports the public constructors as <c>New</c>.</summary>
    public LuaClass New() => Edit(() => _new = true);

    /// <summary>Exports a constructor that wraps a Lua function into <typeparamref name="TDelegate"/>.</summary>
    public LuaClass Delegate<TDelegate>(string name) where TDelegate : Delegate => Delegate(typeof(TDelegate), name);

    public LuaClass Delegate(Type delegateType, string name) => Edit(() => _delegates.Add((name, delegateType)));

    /// <summary>Gives instances a __tostring that formats them this way instead of with the object's ToString.</summary>
    public LuaClass WithToString(Func<object, string> format) => Edit(() => { _toString = true; _formatter = format; });

    /// <summary>Gives instances of a value type an __eq that compares the values they hold (reference types have one already).</summary>
    public LuaClass WithEq() => Edit(() => _eq = true);

    /// <summary>
    /// Exports what <paramref name="baseClass"/> exports as well (its functions, variables and extensions;
    /// not its constructors or delegate types). An object gets the metatable of its nearest exported
    /// class alone, so a derived class lists what scripts reach through it, inherited members included.
    /// </summary>
    public LuaClass Extends(LuaClass baseClass) => Edit(() =>
    {
        if (baseClass.Type == Type || !baseClass.Type.IsAssignableFrom(Type))
            throw new ArgumentException($"{Type.Name} does not derive from {baseClass.Type.Name}");
        _base = baseClass;
    });

    /// <summary>Exports every public method, property, field, constructor and nested delegate type.</summary>
    public LuaClass AllPublic() => Edit(() => _allPublic = true);

    LuaClass Edit(Action change)
    {
        lock (_gate)
        {
            if (_compiled != null) throw new InvalidOperationException(LuaName + " is already in use and can no longer change");
            change();
        }
        return this;
    }

    internal sealed class Compiled
    {
        public readonly List<(string Name, int Id)> StaticFunctions = new();
        public readonly List<(string Name, int Id)> InstanceFunctions = new();
        public readonly List<(string Name, int Get, int Set, bool IsStatic)> Vars = new();
        public bool ToStringMeta, EqMeta;
        /// <summary>Public members of the CLR type that are not exported: instances read them as nil.</summary>
        public readonly List<string> HiddenNames = new();
        public Func<object, string>? Formatter;
        public Dictionary<string, FastCalls.Function> Fast = new();
        public readonly Dictionary<string, FastCalls.Function> FastSetters = new();
    }

    /// <summary>
    /// Makes the list (which loads every exported type) and runs the reflection of each description
    /// now, on a worker thread, so that binding the classes later only builds tables, then readies the
    /// building of invokers for the first calls. A description that fails is left for the binding to report.
    /// </summary>
    public static Task PrepareInBackground(Func<IReadOnlyList<LuaClass>> classes) => Task.Run(() =>
    {
        foreach (var c in classes())
        {
            try { c.Compile(); }
            catch (Exception) { } // reported again, with its context, when the class is bound
        }
        InvokerWarmUp.Run();
    });

    internal Compiled Compile()
    {
        lock (_gate) return _compiled ??= Build();
    }

    /// <summary>The exported members resolved against the CLR type; no invoker is built here.</summary>
    internal sealed class Plan
    {
        public readonly List<(string Name, List<MethodBase> Statics, List<MethodBase> Instances)> Functions = new();
        public readonly List<(string Name, List<MethodBase> Group)> Extensions = new();
        public readonly List<(string Name, MemberInfo Member, bool IsStatic, bool Writable)> Vars = new();
        public List<MethodBase>? Constructors;
        public readonly List<(string Name, Type Type)> Delegates = new();
        public bool HasToString, HasEq;
    }

    internal Plan Resolve()
    {
        var plan = new Plan { HasToString = _toString, HasEq = _eq };
        var functions = new List<string>();
        var vars = new List<(string, bool)>();
        var extensions = new List<(Type Holder, string Name)>();
        for (var c = this; c != null; c = c._base)
            lock (c._gate)
            {
                functions.AddRange(c._functions.Where(n => !functions.Contains(n)));
                vars.AddRange(c._vars.Select(v => (v, true)).Concat(c._readOnly.Select(v => (v, false))).Where(v => !vars.Any(w => w.Item1 == v.Item1)));
                extensions.AddRange(c._extensions.Where(e => !extensions.Any(x => x.Name == e.Name)));
            }
        plan.Delegates.AddRange(_delegates);
        bool makeNew = _new;
        if (_allPublic)
        {
            foreach (var m in Type.GetMethods(All))
                if (!m.IsSpecialName && m.DeclaringType != typeof(object) && InvokerFactory.IsBindable(m) && !functions.Contains(m.Name))
                    functions.Add(m.Name);
            foreach (var p in Type.GetProperties(All))
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && !p.PropertyType.IsByRefLike && !vars.Any(v => v.Item1 == p.Name))
                    vars.Add((p.Name, InvokerFactory.IsWritable(p)));
            foreach (var f in Type.GetFields(All))
                if (!f.IsSpecialName && !vars.Any(v => v.Item1 == f.Name)) vars.Add((f.Name, InvokerFactory.IsWritable(f)));
            foreach (var n in Type.GetNestedTypes(BindingFlags.Public))
                if (typeof(System.Delegate).IsAssignableFrom(n) && !n.ContainsGenericParameters) plan.Delegates.Add((n.Name, n));
            makeNew |= !Type.IsAbstract && (Type.IsValueType || Type.GetConstructors().Length > 0);
        }

        foreach (var name in functions)
        {
            var group = Type.GetMethods(All).Where(m => m.Name == name && InvokerFactory.IsBindable(m)).ToList();
            if (group.Count == 0) throw new ArgumentException($"{Type.Name} has no public method {name} that Lua can call");
            plan.Functions.Add((name, group.Where(m => m.IsStatic).Cast<MethodBase>().ToList(),
                group.Where(m => !m.IsStatic).Cast<MethodBase>().ToList()));
        }

        foreach (var (holder, name) in extensions)
        {
            var group = holder.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.Name == name && InvokerFactory.IsBindable(m) && m.GetParameters() is [var self, ..] && self.ParameterType.IsAssignableFrom(Type))
                .Cast<MethodBase>().ToList();
            if (group.Count == 0) throw new ArgumentException($"{holder.Name} has no public static method {name} taking a {Type.Name} first");
            plan.Extensions.Add((name, group));
        }

        foreach (var (name, wanted) in vars)
        {
            var member = (MemberInfo?)Type.GetProperty(name, All) ?? Type.GetField(name, All)
                ?? throw new ArgumentException($"{Type.Name} has no public field or property {name}");
            var (_, isStatic) = InvokerFactory.Describe(member);
            bool writable = wanted && InvokerFactory.IsWritable(member) && (isStatic || !Type.IsValueType);
            if (wanted && !writable && !_allPublic) throw new ArgumentException($"{Type.Name}.{name} cannot be assigned");
            plan.Vars.Add((name, member, isStatic, writable));
        }

        if (makeNew)
        {
            plan.Constructors = Type.GetConstructors().Where(InvokerFactory.IsBindable).Cast<MethodBase>().ToList();
            if (plan.Constructors.Count == 0 && !Type.IsValueType) throw new ArgumentException($"{Type.Name} has no public constructor");
        }
        return plan;
    }

    Compiled Build()
    {
        var plan = Resolve();
        var c = new Compiled { ToStringMeta = _toString, EqMeta = _eq, Formatter = _formatter };
        c.Fast = FastCalls.For(Type, _fast, c.FastSetters);
        FastCalls.AddPlainProperties(plan.Vars.Where(v => !v.IsStatic).Select(v => (v.Member, v.Writable)), c.Fast, c.FastSetters);
        foreach (var (name, statics, instances) in plan.Functions)
        {
            if (statics.Count > 0)
                c.StaticFunctions.Add((name, Add(() => Overloads.For(statics, m => InvokerFactory.Method((MethodInfo)m), 1), name)));
            if (instances.Count > 0)
                c.InstanceFunctions.Add((name, Add(() => Overloads.For(instances, m => InvokerFactory.Method((MethodInfo)m), 2), name, method: true)));
        }

        // The receiver of an extension sits where a static method's first argument is read.
        foreach (var (name, group) in plan.Extensions)
            c.InstanceFunctions.Add((name, Add(() => Overloads.For(group, m => InvokerFactory.Method((MethodInfo)m), 1), name, method: true)));

        foreach (var (name, member, isStatic, writable) in plan.Vars)
            c.Vars.Add((name, Add(() => InvokerFactory.Getter(member), name),
                writable ? Add(() => Assigning(InvokerFactory.Setter(member), LuaName + "." + name), name) : -1, isStatic));

        if (plan.Constructors is { } ctors)
        {
            var type = Type;
            c.StaticFunctions.Add(("New", Add(() =>
            {
                LuaInvoker? inv = ctors.Count > 0 ? Overloads.For(ctors, m => InvokerFactory.Constructor((ConstructorInfo)m), 1) : null;
                if (!type.IsValueType) return inv!;
                var zero = InvokerFactory.StructConstructor(type);
                return inv == null ? zero : WithEmpty(zero, inv);
            }, "New")));
        }

        foreach (var (name, type) in plan.Delegates)
            c.StaticFunctions.Add((name, Add(() => InvokerFactory.DelegateConstructor(type), name)));

        var exported = c.InstanceFunctions.Select(f => f.Name).Concat(c.Vars.Where(v => !v.IsStatic).Select(v => v.Name)).ToHashSet();
        c.HiddenNames.AddRange(Type.GetMembers(All | BindingFlags.NonPublic).Select(m => m.Name).Where(n => !exported.Contains(n)).Distinct());
        return c;
    }

    // A value that does not fit is reported as an assignment of the member, not as an argument.
    static LuaInvoker Assigning(LuaInvoker set, string member) => (s, l) =>
    {
        try { return set(s, l); }
        catch (LuaArgumentException e) { throw new InvalidCastException($"bad value for '{member}' ({e.Message})"); }
    };

    static LuaInvoker WithEmpty(LuaInvoker empty, LuaInvoker other) =>
        (s, l) => Native.LuaApi.lua_gettop(l) == 0 ? empty(s, l) : other(s, l);

    // Invokers are compiled when Lua first calls them: a game calls a small part of what is exported.
    static int Add(Func<LuaInvoker> build, string member, bool method = false) => Invokers.AddOnFirstCall(build, member, method);
}
