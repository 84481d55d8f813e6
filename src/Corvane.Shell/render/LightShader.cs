using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane;

/// <summary>
/// Feeds the planar shadow of a model: each frame its materials learn where the model stands and which
/// way the scene's light shines, with the fixed shadow plane and fade.
/// </summary>
public sealed class LightShader : Component
{
    static readonly Vector4 ShadowPlane = new(0, 1, 0, 0.1f);
    static readonly Vector4 ShadowFadeParams = new(0, 1.5f, 0.7f, 0);
    const float ShadowFalloff = 1.35f;

    public Light? mLight;
    public List<Material> mMatList = new();

    protected override void Awake()
    {
        mLight = SceneObject.Find(Light.MainLightObjectName)?.GetComponent<Light>();
        // Own copies, so the values never reach other objects sharing the source material.
        foreach (var r in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
            if (r.Material is { } m) mMatList.Add(m);
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material is { } m) mMatList.Add(m);
    }

    protected override void Update()
    {
        var position = new Vector4(Transform.Position, 0);
        var light = mLight is { IsDestroyed: false } l ? l : null;
        foreach (var m in mMatList)
        {
            if (m == null || m.IsDestroyed) continue;
            m.SetVector("_WorldPos", position);
            if (light != null) m.SetVector("_ShadowProjDir", new Vector4(light.Transform.Forward, 0));
            m.SetVector("_ShadowPlane", ShadowPlane);
            m.SetVector("_ShadowFadeParams", ShadowFadeParams);
            m.SetFloat("_ShadowFalloff", ShadowFalloff);
        }
    }
}
