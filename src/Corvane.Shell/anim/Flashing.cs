using Corvane.Engine.Assets;
using Corvane.Engine.Render;
using Corvane.Engine.Core;
using Corvane.Engine.Tween;

namespace Corvane;

/// <summary>Pulses the object's own material red, from 0.3 to 0.1 alpha, for as long as it lives.</summary>
public sealed class Flashing : Component
{
    Tween? tweenerCore;
    float speed = 0.5f;
    Material? material;

    /// <summary>The running pulse (tests).</summary>
    internal Tween? Pulse => tweenerCore;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"Flashing on '{SceneObject.Name}' needs a mesh renderer to flash.");
        material = renderer.Material
            ?? throw new InvalidOperationException($"The mesh renderer on '{SceneObject.Name}' has no material to flash.");
        var flashed = material;
        tweenerCore = Tweens.Virtual(0.3f, 0.1f, speed, a => flashed.Color = new Color(1, 0, 0, a))
            .SetEase(Ease.InQuad)
            .SetLoops(-1, LoopType.Restart);
    }
}
