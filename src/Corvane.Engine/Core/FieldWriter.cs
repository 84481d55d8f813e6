/*
 * Turns the JSON fields of a template into typed values and sets them on an engine object through
 * reflection. Apply finds each member with Find, converts the node to its type with Convert and
 * calls the cached setter. Convert chooses first by the shape of the node (null, object, array,
 * plain value) and then by the target type, calling itself for array and list elements. References
 * are looked up in the context's Ids, so an id must be there before a field naming it is applied.
 * Fields are written one by one, so a failure leaves the earlier ones set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Corvane.Engine.Core;

/// <summary>Writes template field values into components, converting JSON to the member's type.</summary>
internal static class FieldWriter
{
    internal readonly record struct Member(Type Type, Action<object, object?> Set);

    /// <summary>
    /// Failed lookups are cached as null too. The key keeps the spelling given, so "Speed" and
    /// "speed" are two entries that can lead to the same member.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), Member?> Members = new();

    public static void Apply(EngineObject target, JsonObject fields, TemplateContext ctx)
    {
        foreach (var (name, value) in fields)
        {
            var member = Find(target.GetType(), name)
                ?? throw new FormatException($"Template '{ctx.Template.Name}': {target.GetType().Name} has no writable member '{name}'.");
            // Only the exception types listed below gain the template and member name; others,
            // such as the TargetInvocationException reflection raises when a property setter
            // throws, pass through unchanged.
            try { member.Set(target, Convert(value, member.Type, ctx)); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or InvalidOperationException)
            {
                throw new FormatException($"Template '{ctx.Template.Name}': value of {target.GetType().Name}.{name} is invalid: {e.Message}", e);
            }
        }
    }

    internal static Member? Find(Type type, string name) => Members.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
        // Goes from the most derived type upwards, one level at a time, so a member that hides a
        // base one wins. Asking each level itself also reaches private members of base classes,
        // which a lookup on the derived type does not return.
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            // A readonly field does not match here, so the search goes on to properties and then
            // to the base type.
            if (cur.GetField(n, flags | BindingFlags.DeclaredOnly) is { IsInitOnly: false } f)
                return new Member(f.FieldType, f.SetValue);
            if (cur.GetProperty(n, flags | BindingFlags.DeclaredOnly) is { } p && p.GetSetMethod(true) != null)
                return new Member(p.PropertyType, p.SetValue);
        }
        return null;
    });

    /// <summary>The names templates can set on a type: its writable public fields and properties.</summary>
    public static IEnumerable<(string Name, Type Type)> TemplateFields(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Ignores case as Find does, and derived types come first, so a hidden base member is not
        // listed again.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(flags | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && seen.Add(f.Name)) yield return (f.Name, f.FieldType);
            // Narrower than Find, which also accepts non-public setters: here the setter must be
            // public, and indexers are left out.
            foreach (var p in cur.GetProperties(flags | BindingFlags.DeclaredOnly))
                if (p.GetSetMethod() != null && p.GetIndexParameters().Length == 0 && seen.Add(p.Name)) yield return (p.Name, p.PropertyType);
        }
    }

    public static object? Convert(JsonNode? node, Type type, TemplateContext ctx)
    {
        if (node == null) return null;
        var under = Nullable.GetUnderlyingType(type) ?? type;

        if (node is JsonObject o)
        {
            // The first key present decides: "ref", then "asset", and only then the special values
            // TemplateAssets can build.
            if ((string?)o["ref"] is { } id) return Reference(id, under, ctx);
            if ((string?)o["asset"] is { } path) return TemplateAssets.Resolve(path, under, ctx.Template.BaseDirectory);
            if (TemplateAssets.TryCreate(o, under, out var created)) return created;
            throw new FormatException("an object value must be { \"ref\": id }, { \"asset\": path } or a known value such as { \"renderTexture\": [w, h] }");
        }

        if (node is JsonArray a)
        {
            if (under == typeof(Vector2)) return new Vector2(F(a, 0), F(a, 1));
            if (under == typeof(Vector3)) return ToVector3(a);
            if (under == typeof(Vector4)) return new Vector4(F(a, 0), F(a, 1), F(a, 2), F(a, 3));
            // A rotation is written as Euler angles, up to three numbers, not as the four parts of
            // a quaternion.
            if (under == typeof(Quaternion)) return EulerAngles.ToQuaternion(ToVector3(a));
            if (under == typeof(Color)) return new Color(F(a, 0), F(a, 1), F(a, 2), a.Count > 3 ? F(a, 3) : 1f);
            if (ElementType(under) is not { } elem) throw new FormatException($"an array cannot become a {under.Name}");
            if (under.IsArray)
            {
                var arr = Array.CreateInstance(elem, a.Count);
                for (int i = 0; i < a.Count; i++) arr.SetValue(Convert(a[i], elem, ctx), i);
                return arr;
            }
            // ElementType lets only arrays and List<> through, so what is created here is a list
            // that takes elements of that type.
            var list = (IList)Activator.CreateInstance(under)!;
            foreach (var item in a) list.Add(Convert(item, elem, ctx));
            return list;
        }

        var v = (JsonValue)node;
        if (under == typeof(string)) return (string?)v;
        if (under == typeof(bool)) return (bool)v;
        if (under == typeof(Color)) return Color.ParseHex((string)v!);
        if (under.IsEnum) return Enum.Parse(under, (string)v!, ignoreCase: true);
        if (under == typeof(float)) return (float)(double)v;
        if (under == typeof(double)) return (double)v;
        if (under == typeof(int)) return (int)v;
        if (under == typeof(long)) return (long)v;
        if (under == typeof(byte)) return (byte)(int)v;
        // Remaining types go through text, read with the invariant culture so that the machine's
        // regional settings do not change the result.
        return System.Convert.ChangeType(v.ToString(), under, CultureInfo.InvariantCulture);
    }

    /// <summary>The element type of an array or list member a JSON array fills, or null for other types.</summary>
    internal static Type? ElementType(Type type) =>
        type.IsArray ? type.GetElementType() :
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    static object Reference(string id, Type type, TemplateContext ctx)
    {
        if (!ctx.Ids.TryGetValue(id, out var o)) throw new FormatException($"reference to unknown id '{id}'");
        // An object that already fits is used as it is. Otherwise the search goes through its
        // scene object, so the id of one component can fill a field that wants another component
        // on the same object.
        if (type.IsInstanceOfType(o)) return o;
        var obj = o is Component c ? c.SceneObject : (SceneObject)o;
        if (type == typeof(SceneObject)) return obj;
        if (typeof(Component).IsAssignableFrom(type))
            return obj.GetComponent(type) ?? throw new FormatException($"'{obj.Name}' has no {type.Name}");
        throw new FormatException($"a reference cannot become a {type.Name}");
    }

    public static Vector3 ToVector3(JsonArray a) => new(F(a, 0), F(a, 1), a.Count > 2 ? F(a, 2) : 0f);

    /// <summary>
    /// Missing entries read as 0 and surplus ones are ignored: [3] becomes the Vector2 (3, 0).
    /// </summary>
    static float F(JsonArray a, int i) => i < a.Count ? (float)(double)a[i]! : 0f;
}
