/*
 * Gathers the materials of the mesh and skinned mesh renderers under this object on Awake, and
 * again on Refresh. TurnShadow and TurnLight then write shadowIntensity or 1 to that stored list.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane;

/// <summary>Darkens or restores a group of objects through their materials' indirect-light intensity.</summary>
public sealed class GridColorController : Component
{
    readonly int _IndirectIntensity = Shader.PropertyToID("_IndirectIntensity");

    /// <summary>The darkened intensity, set by the scene template.</summary>
    public float shadowIntensity;
    public List<Material>? material;
    public bool isShadow;

    protected override void Awake() => Refresh();

    /// <summary>
    /// Renderers added later are not affected until this runs again, and it sets no intensity
    /// itself, so newly found materials wait for the next turn.
    /// </summary>
    public void Refresh()
    {
        var list = new List<Material>();
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material is { } m) list.Add(m);
        foreach (var r in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            if (r.Material is { } m) list.Add(m);
        material = list;
    }

    public void TurnShadow()
    {
        // An empty list leaves isShadow as it was, whereas TurnLight clears it even then.
        if (material == null || material.Count == 0) return;
        isShadow = true;
        foreach (var m in material) m.SetFloat(_IndirectIntensity, shadowIntensity);
    }

    public void TurnLight()
    {
        if (material == null) return;
        isShadow = false;
        foreach (var m in material) m.SetFloat(_IndirectIntensity, 1f);
    }
}
