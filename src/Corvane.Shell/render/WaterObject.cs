using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Zantor.Env.Water;

/// <summary>A water surface: its renderer takes the reflection texture through a property block.</summary>
public sealed class WaterObject : Component
{
    public static readonly List<WaterObject> Instances = new();

    public Material? material;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    MaterialPropertyBlock? _props;

    /// <summary>The per-surface values, made on first use from the renderer's current ones.</summary>
    public MaterialPropertyBlock props
    {
        get
        {
            if (_props != null) return _props;
            _props = new MaterialPropertyBlock();
            meshRenderer?.GetPropertyBlock(_props);
            return _props;
        }
    }

    public void ApplyInstancedProperties()
    {
        if (meshRenderer != null && !meshRenderer.IsDestroyed) meshRenderer.SetPropertyBlock(props);
    }

    /// <summary>Fills the renderer, mesh holder and material from this object where they are empty (template set-up).</summary>
    public void OnValidate()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        meshFilter ??= GetComponent<MeshFilter>();
        if (meshRenderer != null) material = meshRenderer.SharedMaterial;
    }

    protected override void Awake() => OnValidate();
    protected override void OnEnable() { if (!Instances.Contains(this)) Instances.Add(this); }
    protected override void OnDisable() => Instances.Remove(this);
}
