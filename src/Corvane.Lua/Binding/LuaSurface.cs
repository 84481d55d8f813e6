using System.Reflection;
using System.Text;

namespace Corvane.Lua.Binding;

/// <summary>How a member is reached from Lua.</summary>
public enum LuaMemberKind
{
    /// <summary>A function of the class table: <c>Class.Name(...)</c>.</summary>
    Function,
    /// <summary>An instance method: <c>obj:Name(...)</c> (also <c>Class.Name(obj, ...)</c>).</summary>
    Method,
    /// <summary><c>Class.New(...)</c>.</summary>
    Constructor,
    /// <summary><c>Class.Name(fn)</c> wraps a Lua function into the delegate type.</summary>
    DelegateConstructor,
    /// <summary>A variable of the class table: <c>Class.Name</c>.</summary>
    StaticVariable,
    /// <summary>A variable of an instance: <c>obj.Name</c>.</summary>
    Variable,
    /// <summary>A metamethod of the instances (<c>__tostring</c>, <c>__eq</c>).</summary>
    Metamethod,
}

/// <summary>One parameter as Lua passes it; <see cref="Type"/> is a Lua-side type name (see <see cref="LuaSurface"/>).</summary>
public sealed record LuaParameterDescription(string Name, string Type, bool Optional);

/// <summary>One callable form of a member; <see cref="Result"/> is null when it returns nothing.</summary>
public sealed record LuaSignature(IReadOnlyList<LuaParameterDescription> Parameters, string? Result, MethodBase? Source);

/// <summary>
/// One member scripts can reach. Functions have one signature per overload; variables have a
/// <see cref="Type"/> and say whether Lua may assign them.
/// </summary>
public sealed record LuaMemberDescription(
    string Name, LuaMemberKind Kind, IReadOnlyList<LuaSignature> Signatures, string? Type, bool Writable, MemberInfo? Source);

/// <summary>An exported class under its Lua name, with its members in a stable order.</summary>
public sealed record LuaClassDescription(string LuaName, Type ClrType, IReadOnlyList<LuaMemberDescription> Members);

/// <summary>
/// What scripts can reach through a set of exported classes, described from the same member
/// resolution the binding compiles (so the description cannot drift from what Lua sees), and its
/// one-line-per-member text form. Members of the value classes are written in Lua and have no
/// signatures (listed as "(...)").
/// </summary>
/// <remarks>
/// Lua-side type names: <c>number</c> (floating point), <c>integer</c> (a whole number), <c>boolean</c>,
/// <c>string</c>, <c>bytes</c> (a byte string), <c>function</c>, <c>table</c>, <c>any</c>, an enum as
/// <c>integer:Name</c>, a value class by its Lua name (<c>Vector3</c>), an object by the Lua name of its
/// nearest exported class (its CLR name when none is exported), <c>{T}</c> for a sequence; a
/// trailing <c>?</c> means nil is accepted or may be returned.
/// </remarks>
public static class LuaSurface
{
    /// <summary>The classes, then the value classes every state has (vectors, quaternions, colours, ...).</summary>
    public static IReadOnlyList<LuaClassDescription> Describe(IEnumerable<LuaClass> classes)
    {
        var list = classes.ToList();
        var names = new Dictionary<Type, string>();
        foreach (var c in list) names[c.Type] = c.LuaName;
        var namer = new TypeNamer(names);
        return [.. list.Select(c => Describe(c, namer)), .. DescribeValueClasses()];
    }

    // Value classes are Lua tables built by the binding's start-up: their functions and constants
    // are read from a fresh state (Lua functions carry no parameter list: "(...)").
    const string ValueClassMembers = @"
local cls = ...
local names = {}
for k, v in pairs(_G[cls]) do
  if type(k) == 'string' and k ~= '__mt' then names[#names + 1] = (type(v) == 'function' and 'f:' or 'c:') .. k end
end
for k, v in pairs(_G[cls].__mt) do
  if type(k) == 'string' and k:sub(1, 2) == '__' and k ~= '__index' then names[#names + 1] = 'm:' .. k end
end
table.sort(names)
return table.concat(names, ' ')";

    static IEnumerable<LuaClassDescription> DescribeValueClasses()
    {
        using var state = new LuaState(null, openNativeModules: false);
        var lister = (LuaFunction)state.DoString("return function(...) " + ValueClassMembers + " end", "=[surface]")[0]!;
        foreach (var codec in LuaValueTypes.All.OrderBy(c => c.LuaName, StringComparer.Ordinal))
        {
            var members = codec.Fields.Select(f => new LuaMemberDescription(f, LuaMemberKind.Variable, [], "number", true, null)).ToList();
            foreach (var entry in ((string)lister.Call(codec.LuaName)[0]!).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var name = entry[2..];
                members.Add(entry[0] switch
                {
                    'f' => new LuaMemberDescription(name, LuaMemberKind.Function, [], null, false, null),
                    'c' => new LuaMemberDescription(name, LuaMemberKind.StaticVariable, [], codec.LuaName, true, null),
                    _ => new LuaMemberDescription(name, LuaMemberKind.Metamethod, [], null, false, null),
                });
            }
            members.Sort((a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : string.CompareOrdinal(a.Name, b.Name));
            yield return new LuaClassDescription(codec.LuaName, codec.Type, members);
        }
    }

    static LuaClassDescription Describe(LuaClass c, TypeNamer namer)
    {
        var plan = c.Resolve();
        var members = new List<LuaMemberDescription>();
        foreach (var (name, statics, instances) in plan.Functions)
        {
            if (statics.Count > 0) members.Add(Callable(name, LuaMemberKind.Function, statics, 0, namer));
            if (instances.Count > 0) members.Add(Callable(name, LuaMemberKind.Method, instances, 0, namer));
        }
        foreach (var (name, group) in plan.Extensions) members.Add(Callable(name, LuaMemberKind.Method, group, 1, namer));
        if (plan.Constructors is { } ctors)
        {
            var forms = ctors.Select(m => Signature(m, 0, namer)).ToList();
            if (c.Type.IsValueType && !ctors.Any(m => m.GetParameters().Length == 0))
                forms.Insert(0, new LuaSignature([], namer.Name(c.Type), null));
            members.Add(new LuaMemberDescription("New", LuaMemberKind.Constructor, forms, null, false, null));
        }
        foreach (var (name, type) in plan.Delegates)
            members.Add(new LuaMemberDescription(name, LuaMemberKind.DelegateConstructor,
                [new LuaSignature([new LuaParameterDescription("fn", "function", false)], type.Name, null)], null, false, type));
        foreach (var (name, member, isStatic, writable) in plan.Vars)
        {
            var (type, _) = InvokerFactory.Describe(member);
            members.Add(new LuaMemberDescription(name, isStatic ? LuaMemberKind.StaticVariable : LuaMemberKind.Variable, [],
                namer.Name(type) + (Nullability.MayBeNil(member) ? "?" : ""), writable, member));
        }
        if (plan.HasToString) members.Add(Meta("__tostring", "string"));
        if (plan.HasEq) members.Add(Meta("__eq", "boolean"));
        members.Sort((a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : string.CompareOrdinal(a.Name, b.Name));
        return new LuaClassDescription(c.LuaName, c.Type, members);
    }

    static LuaMemberDescription Meta(string name, string result) =>
        new(name, LuaMemberKind.Metamethod, [new LuaSignature([], result, null)], null, false, null);

    static LuaMemberDescription Callable(string name, LuaMemberKind kind, List<MethodBase> group, int skip, TypeNamer namer)
    {
        var forms = group.Select(m => Signature(m, skip, namer))
            .OrderBy(s => s.Parameters.Count).ThenBy(s => Format(s), StringComparer.Ordinal).ToList();
        return new LuaMemberDescription(name, kind, forms, null, false, group[0]);
    }

    static LuaSignature Signature(MethodBase m, int skip, TypeNamer namer)
    {
        var ps = m.GetParameters().Skip(skip)
            .Select(p => new LuaParameterDescription(p.Name ?? "arg", namer.Name(p.ParameterType) + (Nullability.AcceptsNil(p) ? "?" : ""), p.HasDefaultValue))
            .ToList();
        string? result = m switch
        {
            ConstructorInfo c => namer.Name(c.DeclaringType!),
            MethodInfo mi when mi.ReturnType == typeof(void) => null,
            MethodInfo mi => namer.Name(mi.ReturnType) + (Nullability.MayBeNil(mi) ? "?" : ""),
            _ => null,
        };
        return new LuaSignature(ps, result, m);
    }

    /// <summary>
    /// The listing, one line per member: <c>Class  member  kind  signature-or-type  [read-only|read-write]</c>;
    /// overloads of one member are joined with " | ".
    /// </summary>
    public static string Format(IEnumerable<LuaClassDescription> classes)
    {
        var sb = new StringBuilder();
        foreach (var c in classes.OrderBy(c => c.LuaName, StringComparer.Ordinal))
            foreach (var m in c.Members)
            {
                sb.Append(c.LuaName).Append("  ").Append(m.Name).Append("  ").Append(KindText(m.Kind)).Append("  ");
                if (m.Type != null) sb.Append(m.Type).Append("  ").Append(m.Writable ? "read-write" : "read-only");
                else if (m.Signatures.Count == 0) sb.Append("(...)");
                else sb.AppendJoin(" | ", m.Signatures.Select(Format));
                sb.Append('\n');
            }
        return sb.ToString();
    }

    static string Format(LuaSignature s)
    {
        var args = string.Join(", ", s.Parameters.Select(p => p.Optional ? $"[{p.Name}: {p.Type}]" : $"{p.Name}: {p.Type}"));
        return s.Result == null ? $"({args})" : $"({args}) -> {s.Result}";
    }

    static string KindText(LuaMemberKind k) => k switch
    {
        LuaMemberKind.Function => "function",
        LuaMemberKind.Method => "method",
        LuaMemberKind.Constructor => "constructor",
        LuaMemberKind.DelegateConstructor => "delegate-constructor",
        LuaMemberKind.StaticVariable => "static-variable",
        LuaMemberKind.Variable => "variable",
        _ => "metamethod",
    };

    sealed class TypeNamer(Dictionary<Type, string> exported)
    {
        public string Name(Type t)
        {
            if (Nullable.GetUnderlyingType(t) is { } u) return Name(u);
            if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
            if (t.IsEnum) return "integer:" + t.Name;
            if (t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return "integer";
            if (t == typeof(bool)) return "boolean";
            if (t == typeof(string)) return "string";
            if (t == typeof(byte[])) return "bytes";
            if (t == typeof(LuaFunction) || (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate))) return "function";
            if (t == typeof(LuaTable)) return "table";
            if (t == typeof(object)) return "any";
            if (LuaValueTypes.Find(t) is { } codec) return codec.LuaName;
            if (LuaSequences.ElementType(t) is { } element) return "{" + Name(element) + "}";
            if (LuaMaps.EntryTypes(t) is { } entry) return "{[" + Name(entry[0]) + "]: " + Name(entry[1]) + "}";
            for (var b = t; b != null; b = b.BaseType)
                if (exported.TryGetValue(b, out var n)) return n;
            foreach (var i in t.GetInterfaces())
                if (exported.TryGetValue(i, out var n)) return n;
            return ClrName(t);
        }

        string ClrName(Type t) => t.IsGenericType
            ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">"
            : t.Name;
    }
}
