/*
 * Finds mistakes in a template's JSON and returns them as readable lines, going on after a problem
 * so that one run can list many. Problems makes two passes: CollectIds maps ids to Entry records,
 * then a Walker visits the same tree and judges transforms, components and fields against that
 * map. Inside the walker, Value gives the reason a value is unusable, and its callers put the
 * object path and member name in front. Types and members are looked up through ComponentFactory
 * and FieldWriter, which the build uses too.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Engine.Core;

/// <summary>
/// Checks a template against the registered components without building anything: every component
/// type known, every field a writable member of it, every value convertible to the member's type,
/// every reference naming an id of the template, every asset path accepted by the caller.
/// Problems read "Canvas/Title: Text has no field 'FontSise' (did you mean 'FontSize'?)".
/// </summary>
public static class TemplateCheck
{
    /// <summary>Judges an asset path written in the template for a member of the given type: null when usable, else why not.</summary>
    public delegate string? AssetCheck(string path, Type type);

    /// <summary>
    /// What an id stands for: the object path for messages, the type of the thing named, and the
    /// component types on its object, transform first. The list lets a reference to an object
    /// satisfy a field that wants one of its components.
    /// </summary>
    sealed record Entry(string Path, Type Type, List<Type> ObjectComponents);

    public static List<string> Problems(SceneTemplate template, AssetCheck asset)
    {
        var problems = new List<string>();
        var ids = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // Ids are gathered before any value is judged, since a field may refer to an object
        // further down the template.
        foreach (var node in template.Objects) CollectIds(node, "", ids);
        var walker = new Walker(template, asset, ids, problems);
        foreach (var node in template.Objects) walker.Object(node, "");
        return problems;
    }

    static string NameOf(JsonObject o) => (string?)(o["name"] as JsonValue) is { } n ? n : "New Object";

    /// <summary>
    /// Entries that are not JSON objects are passed over silently here, because the walker meets
    /// them again and reports them.
    /// </summary>
    static void CollectIds(JsonNode? node, string parent, Dictionary<string, Entry> ids)
    {
        if (node is not JsonObject o) return;
        var path = parent.Length == 0 ? NameOf(o) : parent + "/" + NameOf(o);
        var components = new List<Type>();
        var transform = o["transform"] as JsonObject;
        // Index 0 is the object's transform type, which the transform's own id uses below. A
        // missing or unknown type counts as plain Transform, so the list is not empty.
        components.Add(Str(transform?["type"]) is { } tn && ComponentFactory.FindType(tn) is { } tt ? tt : typeof(Transform));
        if (o["components"] is JsonArray comps)
            foreach (var c in comps.OfType<JsonObject>())
                if (Str(c["type"]) is { } n && ComponentFactory.FindType(n) is { } t) components.Add(t);
        // The component list is complete by now and shared by the object's entries, so an id on
        // any part of the object leads to the same list.
        if (Str(o["id"]) is { } id) ids.TryAdd(id, new Entry(path, typeof(SceneObject), components));
        if (Str(transform?["id"]) is { } tid) ids.TryAdd(tid, new Entry(path, components[0], components));
        if (o["components"] is JsonArray cs)
            foreach (var c in cs.OfType<JsonObject>())
                if (Str(c["id"]) is { } cid && Str(c["type"]) is { } n && ComponentFactory.FindType(n) is { } t) ids.TryAdd(cid, new Entry(path, t, components));
        if (o["children"] is JsonArray children)
            foreach (var child in children) CollectIds(child, path, ids);
    }

    /// <summary>
    /// Casting a JSON number or boolean to string would throw, so anything but a string gives null
    /// and the caller decides what that means.
    /// </summary>
    static string? Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? (string?)v : null;

    sealed class Walker(SceneTemplate template, AssetCheck asset, Dictionary<string, Entry> ids, List<string> problems)
    {
        public void Object(JsonNode? node, string parent)
        {
            if (node is not JsonObject o) { problems.Add($"{(parent.Length == 0 ? "objects" : parent)}: an object entry is not a JSON object"); return; }
            var path = parent.Length == 0 ? NameOf(o) : parent + "/" + NameOf(o);
            if (o["transform"] is JsonObject t)
            {
                var type = typeof(Transform);
                if (Str(t["type"]) is { } tn)
                {
                    var found = ComponentFactory.FindType(tn);
                    if (found == null || !typeof(Transform).IsAssignableFrom(found))
                    {
                        problems.Add($"{path}: unknown transform type '{tn}'{NearMiss.Suggestion(tn, ComponentFactory.KnownTypes.Where(typeof(Transform).IsAssignableFrom).Select(x => x.Name))}");
                        // With no usable type there are no members to compare with, so null skips
                        // the transform's fields; position, rotation and scale are still checked.
                        type = null;
                    }
                    else type = found;
                }
                foreach (var vector in new[] { "position", "rotation", "scale" })
                    if (t[vector] is { } v && Value(v, typeof(System.Numerics.Vector3)) is { } why) problems.Add($"{path}: transform {vector}: {why}");
                if (type != null && t["fields"] is JsonObject tf) Fields(path, type, tf);
            }
            if (o["components"] is JsonArray comps)
                foreach (var cn in comps)
                {
                    if (cn is not JsonObject c) { problems.Add($"{path}: a component entry is not a JSON object"); continue; }
                    var name = Str(c["type"]);
                    var type = name == null ? null : ComponentFactory.FindType(name);
                    if (type == null || !typeof(Component).IsAssignableFrom(type))
                    {
                        problems.Add(name == null ? $"{path}: a component has no type"
                            : $"{path}: unknown component '{name}'{NearMiss.Suggestion(name, ComponentFactory.KnownTypes.Select(x => x.Name))}");
                        // Its asset paths are still judged: an escape is worth reporting whatever else is wrong.
                        foreach (var p in Assets.Bundles.ContentImporter.TemplateAssetPaths(c["fields"]))
                            if (asset(p, typeof(object)) is { } why) problems.Add($"{path}: {why}");
                        continue;
                    }
                    // Absent fields and JSON null both pass; any other value that is not an object
                    // is reported.
                    if (c["fields"] is JsonObject f) Fields(path, type, f);
                    else if (c["fields"] != null) problems.Add($"{path}: the fields of {type.Name} are not a JSON object");
                }
            if (o["children"] is JsonArray children)
                foreach (var child in children) Object(child, path);
        }

        void Fields(string path, Type type, JsonObject fields)
        {
            foreach (var (name, value) in fields)
            {
                if (FieldWriter.Find(type, name) is not { } member)
                {
                    problems.Add($"{path}: {type.Name} has no field '{name}'{NearMiss.Suggestion(name, FieldWriter.TemplateFields(type).Select(m => m.Name))}");
                    continue;
                }
                if (Value(value, member.Type) is { } why) problems.Add($"{path}: {type.Name}.{name}: {why}");
            }
        }

        /// <summary>
        /// Returns null when the node suits the type, else the reason without a path, so that
        /// callers can prefix it. JSON null suits every type, numbers and vectors included.
        /// </summary>
        string? Value(JsonNode? node, Type type)
        {
            if (node == null) return null;
            var under = Nullable.GetUnderlyingType(type) ?? type;
            if (node is JsonObject o)
            {
                // A reference is tested first, so an object holding both keys is judged by its
                // "ref" alone.
                if (o.ContainsKey("ref")) return Str(o["ref"]) is { } id ? Reference(id, under) : "\"ref\" must name an id";
                if (o.ContainsKey("asset")) return Str(o["asset"]) is { } p ? asset(p, under) : "\"asset\" must be a path";
                // TemplateAssets.TryCreate also demands exactly one key. Only the factory's name
                // is checked, since running it would create the value: { "renderTexture": [256,
                // 256] } passes once that name is registered, whatever its argument.
                if (o.Count == 1 && TemplateAssets.HasValueFactory(o.First().Key)) return null;
                return "an object value must be { \"ref\": id }, { \"asset\": path } or a known value such as { \"renderTexture\": [w, h] }";
            }
            // Only arrays and List<T> have an element type; a vector written as a JSON array has
            // none and goes to Convert whole. The first bad item ends the check, counted from 1,
            // so a bad second item reads "item 2: ...".
            if (node is JsonArray a && ElementType(under) is { } element)
            {
                for (int i = 0; i < a.Count; i++)
                    if (Value(a[i], element) is { } why) return $"item {i + 1}: {why}";
                return null;
            }
            try
            {
                // A trial conversion whose result is dropped; an exception means the value does
                // not fit. The id map can be empty because object nodes, references among them,
                // have returned above.
                FieldWriter.Convert(node, type, new TemplateContext(template, new Dictionary<string, EngineObject>()));
                return null;
            }
            catch (Exception)
            {
                return $"{node.ToJsonString()} cannot be a {Describe(under)}";
            }
        }

        string? Reference(string id, Type type)
        {
            if (!ids.TryGetValue(id, out var e)) return $"reference to unknown id '{id}'{NearMiss.Suggestion(id, ids.Keys)}";
            // A SceneObject field accepts any known id, a component's included.
            if (type.IsAssignableFrom(e.Type) || type == typeof(SceneObject)) return null;
            // A component field may also name the object or a sibling component. On an object with
            // [RectTransform, Text], the object's id suits a Text field, while a field of an
            // unrelated component type gets "has no ...".
            if (typeof(Component).IsAssignableFrom(type))
                return e.ObjectComponents.Any(type.IsAssignableFrom) ? null : $"'{id}' ({e.Path}) has no {type.Name}";
            return $"a reference cannot be a {Describe(type)}";
        }

        static Type? ElementType(Type t) =>
            t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
    }

    /// <summary>The fields a template may set on a component type, by name, with their types.</summary>
    public static IEnumerable<(string Name, Type Type)> Fields(Type component) => FieldWriter.TemplateFields(component);

    /// <summary>A member type as a template author knows it.</summary>
    public static string Describe(Type t) => t switch
    {
        _ when t == typeof(float) || t == typeof(double) => "number",
        _ when t == typeof(int) || t == typeof(long) || t == typeof(byte) => "whole number",
        _ when t == typeof(bool) => "boolean",
        _ when t == typeof(string) => "string",
        _ when t == typeof(System.Numerics.Vector2) => "vector [x, y]",
        _ when t == typeof(System.Numerics.Vector3) => "vector [x, y, z]",
        _ when t == typeof(System.Numerics.Vector4) => "vector [x, y, z, w]",
        _ when t == typeof(System.Numerics.Quaternion) => "rotation [x, y, z] in degrees",
        _ when t == typeof(Color) => "colour (\"#RRGGBBAA\" or [r, g, b, a])",
        _ when t.IsEnum => $"{t.Name} ({string.Join(", ", Enum.GetNames(t))})",
        _ when t.IsArray => $"list of {Describe(t.GetElementType()!)}",
        _ when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => $"list of {Describe(t.GetGenericArguments()[0])}",
        _ => t.Name,
    };
}
