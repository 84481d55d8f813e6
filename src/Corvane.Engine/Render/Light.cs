using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light source. Lit surfaces take the main light (the light on the scene object named
/// "Directional Light", else the first enabled directional light) shining along its object's forward axis.
/// </summary>
public sealed class Light : Component
{
    public const string MainLightObjectName = "Directional Light";
    static readonly List<Light> Enabled_ = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    public static IReadOnlyList<Light> AllEnabled => Enabled_;

    /// <summary>The light on the scene object named "Directional Light", if there is one.</summary>
    public static Light? FindSceneLight() => SceneObject.Find(MainLightObjectName)?.GetComponent<Light>();

    /// <summary>The light lit shaders use.</summary>
    public static Light? Main
    {
        get
        {
            Light? first = null;
            foreach (var l in Enabled_)
            {
                if (l.Type != LightType.Directional || !l.IsActiveAndEnabled) continue;
                if (l.SceneObject.Name == MainLightObjectName) return l;
                first ??= l;
            }
            return first;
        }
    }

    protected internal override void OnEnable() { if (!Enabled_.Contains(this)) Enabled_.Add(this); }
    protected internal override void OnDisable() => Enabled_.Remove(this);
    protected internal override void OnDestroy() => Enabled_.Remove(this);
}

/// <summary>Scene-wide lighting the shaders read: ambient light and the sky colour cameras clear to.</summary>
public static class SceneLighting
{
    public static Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.38f);
    public static Color SkyColor { get; set; } = new(0.45f, 0.62f, 0.85f);

    public static void Reset()
    {
        AmbientColor = new(0.35f, 0.35f, 0.38f);
        SkyColor = new(0.45f, 0.62f, 0.85f);
    }
}
