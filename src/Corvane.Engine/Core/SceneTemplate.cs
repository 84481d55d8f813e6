using System.Text.Json.Nodes;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Core;

/// <summary>
/// A parsed scene or object template: a tree of objects with their components and field values.
/// Instantiating it builds the objects, sets every field (references included) and only then wakes
/// the components, so Awake sees a complete tree.
/// </summary>
/// <remarks>
/// File format (JSON, extension ".scene.json" or ".template.json"):
/// <code>
/// { "name": "scene_launch",
///   "objects": [ { "name": "Main", "id": "main", "tag": "Untagged", "layer": 0, "active": true, "keep": true,
///                  "transform": { "type": "RectTransform", "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1], "fields": {} },
///                  "components": [ { "type": "Main", "id": "m", "enabled": true, "fields": { "target": { "ref": "main" } } } ],
///                  "children": [ ] } ] }
/// </code>
/// Field values: numbers, strings, booleans, arrays (vectors, colours, arrays and lists),
/// { "ref": "id" } for an object or component of the template, { "asset": "path" } for an asset.
/// </remarks>
public sealed class SceneTemplate
{
    SceneTemplate(string name, JsonArray objects, string? baseDirectory)
    {
        Name = name;
        Objects = objects;
        BaseDirectory = baseDirectory;
    }

    public string Name { get; }
    /// <summary>Folder that relative asset paths of this template start from, when it came from a file.</summary>
    public string? BaseDirectory { get; }
    internal JsonArray Objects { get; }

    public static SceneTemplate Parse(string json, string? fallbackName = null, string? baseDirectory = null)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException e) { throw new FormatException($"Template '{fallbackName}' is not valid JSON: {e.Message}", e); }
        if (root is not JsonObject obj) throw new FormatException($"Template '{fallbackName}' must be a JSON object.");
        var name = (string?)obj["name"] ?? fallbackName ?? throw new FormatException("Template has no name.");
        var objects = obj["objects"] as JsonArray ?? throw new FormatException($"Template '{name}' has no \"objects\" array.");
        return new SceneTemplate(name, objects, baseDirectory);
    }

    public static SceneTemplate Load(string path)
    {
        var full = Path.GetFullPath(path);
        return Ahead.TryTake(full, () => File.GetLastWriteTimeUtc(full), out var read) ? read : Read(full);
    }

    static readonly ReadAhead<SceneTemplate> Ahead = new();

    /// <summary>
    /// Reads the template file on a worker and readies what building it will need (its components'
    /// constructors, its pictures decoded); the next <see cref="Load"/> of the unchanged file takes it.
    /// </summary>
    /// <returns>Done when the template is read (or failed to be) and its pictures are decoded.</returns>
    public static Task LoadAhead(string path)
    {
        var full = Path.GetFullPath(path);
        var read = Ahead.Begin(full, File.GetLastWriteTimeUtc(full), () => Task.Run(async () =>
        {
            var template = Read(full);
            // A picture that fails to decode is decoded again by the build, which reports it.
            try { await Task.WhenAll(TemplatePreparation.Run(template)); }
            catch (Exception) { }
            return template;
        }));
        return read.ContinueWith(static _ => { }, TaskScheduler.Default); // a failed read is raised by the load
    }

    static SceneTemplate Read(string full) =>
        Parse(File.ReadAllText(full), Path.GetFileName(full).Split('.')[0], Path.GetDirectoryName(full));

    /// <summary>Builds the template's objects as roots of <paramref name="scene"/>.</summary>
    public List<SceneObject> Instantiate(Scene scene) => new TemplateBuilder(this).Build(scene, null);

    /// <summary>Builds a copy of the template under <paramref name="parent"/> (or at the active scene's root).</summary>
    public SceneObject InstantiateCopy(Transform? parent = null)
    {
        var roots = new TemplateBuilder(this).Build(parent?.SceneObject.Scene ?? World.Current.Scenes.ActiveScene, parent);
        if (roots.Count != 1) throw new InvalidOperationException($"Template '{Name}' has {roots.Count} root objects; a copy needs exactly one.");
        return roots[0];
    }
}
