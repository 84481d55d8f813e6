/*
 * Creates the live objects that a template's JSON describes. BuildObject walks the tree, making
 * each parent before its children, entering ids in _ids and queueing field nodes in
 * _pendingFields. Build then applies the queue, when the ids are all known, and hands over to
 * Wake. The collections are filled by one Build and not cleared, so an instance serves a single
 * call.
 */
using System.Text.Json.Nodes;

namespace Corvane.Engine.Core;

/// <summary>Turns a template into live objects: build, then wire fields, then wake.</summary>
internal sealed class TemplateBuilder(SceneTemplate template)
{
    readonly Dictionary<string, EngineObject> _ids = new();
    readonly List<(EngineObject target, JsonObject fields)> _pendingFields = new();
    readonly List<SceneObject> _created = new();

    public List<SceneObject> Build(Scene scene, Transform? parent)
    {
        var scenes = World.Current.Scenes;
        // Only the call that finds the flag clear is the outer one, and it alone clears the flag
        // and wakes. A Build started while another is wiring fields sees true and does neither.
        bool outer = !scenes.Instantiating;
        scenes.Instantiating = true;
        var roots = new List<SceneObject>();
        try
        {
            foreach (var node in template.Objects)
                roots.Add(BuildObject(Expect(node, "object"), scene, parent));
            // Fields wait until the whole tree stands because a reference may point forward: the
            // first object can name the id of the last.
            foreach (var (target, fields) in _pendingFields)
                FieldWriter.Apply(target, fields, new TemplateContext(template, _ids));
        }
        catch
        {
            // _created holds children as well as roots, so a failure in either pass takes down the
            // partly built tree before the error reaches the caller.
            foreach (var o in _created) EngineObject.DestroyImmediate(o);
            throw;
        }
        finally { if (outer) scenes.Instantiating = false; }

        // Comes after the finally has cleared the flag, so a template instantiated from an Awake
        // is an outer build of its own and wakes its own components.
        if (outer) Wake(roots);
        return roots;
    }

    SceneObject BuildObject(JsonObject node, Scene scene, Transform? parent)
    {
        var name = (string?)node["name"] ?? "New Object";
        var transformNode = node["transform"] as JsonObject;
        var transform = transformNode?["type"] is JsonValue tv ? (Transform)ComponentFactory.Create(ResolveType((string)tv!)) : new Transform();
        var obj = new SceneObject(name, transform, parent == null ? scene : null);
        if (parent != null) { obj.Scene = parent.SceneObject.Scene; obj.Transform.SetParent(parent, false); }
        // Recorded before the steps below can throw, on a repeated id for instance, so that the
        // cleanup in Build reaches this object too.
        _created.Add(obj);
        if ((string?)node["id"] is { } id) Register(id, obj);
        obj.Tag = (string?)node["tag"] ?? SceneObject.Untagged;
        obj.Layer = (int?)node["layer"] ?? 0;
        if (node["active"] is JsonValue a && !(bool)a) obj.SetActive(false);

        if (transformNode != null)
        {
            if (transformNode["position"] is JsonArray p) obj.Transform.LocalPosition = FieldWriter.ToVector3(p);
            if (transformNode["rotation"] is JsonArray r) obj.Transform.LocalEulerAngles = FieldWriter.ToVector3(r);
            if (transformNode["scale"] is JsonArray s) obj.Transform.LocalScale = FieldWriter.ToVector3(s);
            if (transformNode["fields"] is JsonObject tf) _pendingFields.Add((obj.Transform, tf));
            if ((string?)transformNode["id"] is { } tid) Register(tid, obj.Transform);
        }

        if (node["components"] is JsonArray comps)
            foreach (var cn in comps)
            {
                var c = Expect(cn, "component");
                var typeName = (string?)c["type"] ?? throw new FormatException($"A component of '{name}' has no type.");
                var component = obj.AddComponent(ResolveType(typeName));
                if (c["enabled"] is JsonValue e && !(bool)e) component.Enabled = false;
                if ((string?)c["id"] is { } cid) Register(cid, component);
                if (c["fields"] is JsonObject f) _pendingFields.Add((component, f));
            }

        if (node["children"] is JsonArray children)
            foreach (var child in children) BuildObject(Expect(child, "object"), scene, obj.Transform);

        // The flag counts only for a root; on a child, or in a copy built under a parent, it is
        // ignored.
        if (node["keep"] is JsonValue k && (bool)k && parent == null) obj.KeepAcrossSceneLoads();
        return obj;
    }

    void Register(string id, EngineObject o)
    {
        if (!_ids.TryAdd(id, o)) throw new FormatException($"Template '{template.Name}' uses the id '{id}' twice.");
    }

    Type ResolveType(string name) =>
        ComponentFactory.FindType(name) ?? throw new FormatException($"Template '{template.Name}' names unknown component type '{name}'.");

    JsonObject Expect(JsonNode? node, string what) =>
        node as JsonObject ?? throw new FormatException($"Template '{template.Name}' has a {what} that is not a JSON object.");

    /// <summary>Awake and enable every component, in creation order, once all fields are set.</summary>
    void Wake(List<SceneObject> roots)
    {
        var life = World.Current.Lifecycle;
        foreach (var o in _created)
        {
            // Tested at each object's turn, since an Awake run earlier in the loop may have
            // destroyed or deactivated it. The component list is copied below because an Awake may
            // also add or remove components.
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
                if (c is not Transform) life.Activate(c);
        }
    }
}

/// <summary>What field values of a template can refer to.</summary>
internal readonly record struct TemplateContext(SceneTemplate Template, Dictionary<string, EngineObject> Ids);
