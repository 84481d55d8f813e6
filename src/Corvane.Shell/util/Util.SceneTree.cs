/*
 * Script-side helpers for walking and changing the scene tree below an object. The lookups all end
 * in the transform's own Find: the SceneObject forms of Child and Peer hand over to the Transform
 * forms, and the generic Get builds on Child or on Find directly. CombineMesh is the large
 * operation: it gathers the parts, bakes and packs their textures through Tint, moves their
 * texture coordinates into the atlas and puts one merged mesh on the root. The class keeps no
 * state here, so each call works only on the objects passed in.
 */
using System.Numerics;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane;

// Finding and clearing children, listing components below an object, merging meshes, removing components.
public partial class Util
{
    public static SceneObject? Child(SceneObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Child(go.Transform, subnode);
    }

    /// <summary>
    /// A missing node gives null, while a null starting transform is an error; callers have to test
    /// only the result.
    /// </summary>
    public static SceneObject? Child(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Find(subnode)?.SceneObject;
    }

    public static SceneObject? Peer(SceneObject go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Peer(go.Transform, subnode);
    }

    /// <summary>
    /// The search starts at the parent, so the object itself can be found by its own name. A root
    /// has no parent to search from and throws, unlike a name that is not found, which gives null.
    /// </summary>
    public static SceneObject? Peer(Transform go, string subnode)
    {
        ArgumentNullException.ThrowIfNull(go);
        var parent = go.Parent ?? throw new InvalidOperationException($"'{go.Name}' has no parent, so it has no peers.");
        return parent.Find(subnode)?.SceneObject;
    }

    /// <summary>Destroys every direct child, last first; they go at the end of the frame.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        // Counting down keeps the remaining indices valid whether or not a destroyed child leaves
        // the list at once.
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>
    /// The result is an array of its own, so objects may be moved or removed while looping over it.
    /// </summary>
    public static Transform[] GetComponentsInChildren(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.GetComponentsInChildren<Transform>().ToArray();
    }

    public static MeshRenderer[] GetMeshRenderersInChildren(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.GetComponentsInChildren<MeshRenderer>().ToArray();
    }

    public static SkinnedMeshRenderer[] GetSkinnedMeshRenderersInChildren(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().ToArray();
    }

    /// <summary>
    /// Merges the meshes of the active objects below <paramref name="transform"/> into one mesh with one
    /// material on it, their tinted textures packed into one atlas; the parts are deactivated, not destroyed.
    /// </summary>
    public static void CombineMesh(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var rootObject = transform.SceneObject;
        var filters = rootObject.GetComponentsInChildren<MeshFilter>();
        var renderers = rootObject.GetComponentsInChildren<MeshRenderer>();
        if (renderers.Count == 0) return;
        // Checked before anything is added, so this refusal leaves the object as it was.
        if (rootObject.GetComponent<MeshRenderer>() != null || rootObject.GetComponent<MeshFilter>() != null)
            throw new InvalidOperationException($"'{rootObject.Name}' already has a mesh renderer or mesh holder; a combined one cannot be added.");

        var rootRenderer = rootObject.AddComponent<MeshRenderer>();
        var rootFilter = rootObject.AddComponent<MeshFilter>();

        var materials = new Material?[renderers.Count];
        var tinted = new List<Texture2D>();
        // Maps a renderer's position to its slot in the packed list, with -1 for a renderer that
        // contributes no texture; the atlas rectangles are looked up through it later.
        var packedIndex = new int[renderers.Count];
        for (int i = 0; i < renderers.Count; i++)
        {
            packedIndex[i] = -1;
            var r = renderers[i];
            if (r.SceneObject == rootObject) continue;
            var material = r.Material ?? throw new InvalidOperationException($"The mesh renderer of '{r.SceneObject.Name}' has no material.");
            materials[i] = material;
            var main = material.MainTexture ?? throw new InvalidOperationException($"The material '{material.Name}' of '{r.SceneObject.Name}' has no readable 2D main texture (_MainTex).");
            packedIndex[i] = tinted.Count;
            // One shared material cannot hold a different colour for each part, so the colour is
            // multiplied into the pixels before packing.
            tinted.Add(Tint(main, material.Color));
        }

        // Shader settings other than the main texture come from the first part alone, because the
        // combined material is a copy of its material.
        var first = materials[0] ?? throw new InvalidOperationException($"The first mesh renderer below '{rootObject.Name}' is on the root itself; there is no part material to start from.");
        var combinedMaterial = new Material(first) { Name = first.Name };
        rootRenderer.SharedMaterial = combinedMaterial;
        // Rectangles come back in the order of the packed list, which is what makes the stored
        // slots valid indices into them.
        var (atlas, rects) = TexturePacker.PackTextures(tinted, 10, 1024);
        combinedMaterial.MainTexture = atlas;

        var entries = new List<CombineEntry>(filters.Count);
        var rootWorldToLocal = transform.WorldToLocal;
        for (int i = 0; i < filters.Count; i++)
        {
            var filter = filters[i];
            if (filter.SceneObject == rootObject) continue;
            // Mesh holders and renderers are paired by position in their two lists, not by object,
            // so each part needs to carry both components for the order to agree.
            int packed = i < packedIndex.Length ? packedIndex[i] : -1;
            if (packed < 0) throw new InvalidOperationException($"The mesh holder of '{filter.SceneObject.Name}' has no mesh renderer paired with it.");
            var rect = rects[packed];
            var mesh = filter.Mesh ?? throw new InvalidOperationException($"The mesh holder of '{filter.SceneObject.Name}' holds no mesh.");
            var uv = mesh.Uv;
            // Squeezes the part's 0 to 1 range into its atlas rectangle: with X 0.5 and Width
            // 0.25, a coordinate of 0.4 becomes 0.5 + 0.4 × 0.25 = 0.6.
            for (int k = 0; k < uv.Length; k++) uv[k] = new Vector2(rect.X + uv[k].X * rect.Width, rect.Y + uv[k].Y * rect.Height);
            mesh.Uv = uv;
            // Row vectors: the part's placement first, then into the root's space.
            entries.Add(new CombineEntry(mesh, filter.Transform.LocalToWorld * rootWorldToLocal));
            filter.SceneObject.SetActive(false);
        }

        var combined = new Mesh(rootObject.Name + " Combined");
        // Merging into a single submesh matches the single material on the root, and the matrices
        // bring each part's vertices into the root's space.
        combined.CombineMeshes(entries, mergeSubMeshes: true, useMatrices: true);
        rootFilter.SharedMesh = combined;
    }

    /// <summary>
    /// Writes to a new texture of the same size, leaving the source, which other materials may use,
    /// unchanged. Apply comes after the last pixel is set so that it covers them all.
    /// </summary>
    static Texture2D Tint(Texture2D source, Color color)
    {
        var result = new Texture2D(source.Width, source.Height) { Name = source.Name + " Tinted" };
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
                result.SetPixel(x, y, source.GetPixel(x, y) * color);
        result.Apply();
        return result;
    }

    /// <summary>Destroys every component but the transform, then activates the direct children.</summary>
    public static void DeleteAllComponent(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var components = transform.SceneObject.Components.ToArray();
        // An object holding only its transform returns here, so its children are not activated
        // either.
        if (components.Length < 2) return;
        // Starts at 1 because the transform is taken to be first in the list.
        for (int i = 1; i < components.Length; i++) EngineObject.Destroy(components[i]);
        foreach (var child in transform.Children.ToArray()) child.SceneObject.SetActive(true);
    }

    /// <summary>Whether the current state of <paramref name="anim"/> on its first layer has the name or full path <paramref name="stateName"/>.</summary>
    public static bool isPlayAnimState(Animator anim, string stateName)
    {
        ArgumentNullException.ThrowIfNull(anim);
        return anim.GetCurrentAnimatorStateInfo(Animator.BaseLayer).IsName(stateName);
    }

    // ---- generic add and get (not for scripts) ----

    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go == null) return null;
        // Replaces rather than stacks: existing components of the type are destroyed first.
        // Destruction waits for the end of the frame, so use the returned instance instead of
        // looking the type up again straight away.
        foreach (var old in go.GetComponents<T>()) EngineObject.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform go) where T : Component, new() => Add<T>(go?.SceneObject);

    /// <summary>
    /// Null covers a null object, a missing node and a node without the component alike.
    /// </summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class =>
        go == null ? null : Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string subnode) where T : class =>
        go == null ? null : Child(go, subnode)?.GetComponent<T>();

    /// <summary>
    /// The strict variant: a null component or a missing node throws. The declared type of the
    /// argument picks the overload, so passing a Transform variable as a Component turns a null
    /// result for a missing node into an exception.
    /// </summary>
    public static T? Get<T>(Component go, string subnode) where T : class
    {
        ArgumentNullException.ThrowIfNull(go);
        var found = go.Transform.Find(subnode) ?? throw new InvalidOperationException($"Nothing is found at '{subnode}' below '{go.SceneObject.Name}'.");
        return found.SceneObject.GetComponent<T>();
    }
}
