using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// Settings for a whole UI subtree: an alpha multiplied into every graphic below, whether its
/// controls can be used, and whether its graphics catch pointer ray-casts.
/// </summary>
public sealed class CanvasGroup : Component, ICanvasRaycastFilter
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => SceneChanges.Set(ref _alpha, Math.Clamp(value, 0f, 1f)); }
    public bool Interactable { get; set => SceneChanges.Set(ref field, value); } = true;
    public bool BlocksRaycasts { get; set => SceneChanges.Set(ref field, value); } = true;
    /// <summary>When true, groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set => SceneChanges.Set(ref field, value); }

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => BlocksRaycasts;

    /// <summary>Whether the groups above <paramref name="t"/> allow its controls to be used.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) stop = true;
                }
            if (stop) break;
        }
        return true;
    }
}
