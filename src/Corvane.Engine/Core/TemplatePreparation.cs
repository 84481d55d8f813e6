using System.Text.Json.Nodes;

namespace Corvane.Engine.Core;

/// <summary>
/// Readies, on a worker, what building a template will need: its components' constructors, the
/// lookups of the members its fields name, and the assets those fields refer to (read and decoded,
/// see <see cref="TemplateAssets.Preparer"/>). It reads the template as the build does and creates
/// nothing; a mistake in the template is left for the build to report.
/// </summary>
internal static class TemplatePreparation
{
    /// <returns>The asset work begun (decodes), to wait for.</returns>
    public static List<Task> Run(SceneTemplate template)
    {
        var begun = new List<Task>();
        try
        {
            foreach (var node in template.Objects) Object(node as JsonObject, template.BaseDirectory, begun);
        }
        catch (Exception) { } // the build meets it again and reports it
        return begun;
    }

    static void Object(JsonObject? node, string? baseDirectory, List<Task> begun)
    {
        if (node == null) return;
        if (node["transform"] is JsonObject transform && (string?)transform["type"] is { } transformType)
            Component(transformType, transform["fields"] as JsonObject, baseDirectory, begun);
        if (node["components"] is JsonArray components)
            foreach (var c in components)
                if (c is JsonObject component && (string?)component["type"] is { } type) Component(type, component["fields"] as JsonObject, baseDirectory, begun);
        if (node["children"] is JsonArray children)
            foreach (var child in children) Object(child as JsonObject, baseDirectory, begun);
    }

    static void Component(string typeName, JsonObject? fields, string? baseDirectory, List<Task> begun)
    {
        if (ComponentFactory.FindType(typeName) is not { } type) return;
        ComponentFactory.Prepare(type);
        if (fields == null) return;
        foreach (var (name, value) in fields)
            if (FieldWriter.Find(type, name) is { } member) Value(value, member.Type, baseDirectory, begun);
    }

    // As FieldWriter.Convert reads a value: a reference, an asset, or an array of either.
    static void Value(JsonNode? node, Type type, string? baseDirectory, List<Task> begun)
    {
        var under = Nullable.GetUnderlyingType(type) ?? type;
        if (node is JsonObject o)
        {
            if (o["ref"] == null && (string?)o["asset"] is { } path) TemplateAssets.Prepare(path, under, baseDirectory, begun);
        }
        else if (node is JsonArray a && FieldWriter.ElementType(under) is { } element)
            foreach (var item in a) Value(item, element, baseDirectory, begun);
    }
}
