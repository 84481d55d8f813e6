using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// A stencil mask: the graphic on its object writes its shape into the stencil buffer, and the
/// maskable graphics below it draw only where that shape is. Masks nest: a mask at depth d (d masks
/// above it) writes stencil bit d where the bits of the masks above are all set, so up to eight
/// nest. After its subtree the shape is drawn again to take its bit back out.
/// </summary>
public sealed class Mask : Component, IMaterialModifier, ICanvasRaycastFilter
{
    bool _showMaskGraphic = true;
    Material? _maskMaterial, _unmaskMaterial;

    /// <summary>Whether the mask's own graphic is visible, or only shapes the stencil.</summary>
    public bool ShowMaskGraphic { get => _showMaskGraphic; set { if (_showMaskGraphic != value) { _showMaskGraphic = value; Graphic?.SetMaterialDirty(); } } }

    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Whether this mask masks: enabled, on an active object, with a graphic.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    /// <summary>Depth of this mask: how many masks enclose it.</summary>
    public int Depth => DepthAbove(Transform);

    /// <summary>The material that takes this mask's bit back out after its subtree; made with the mask material.</summary>
    public Material? UnmaskMaterial => _unmaskMaterial;

    /// <summary>How many enabled masks sit on the ancestors of <paramref name="t"/> (its own object not counted).</summary>
    public static int DepthAbove(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Mask m && m.MaskEnabled) depth++;
        }
        return depth;
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled) return baseMaterial;
        int depth = Depth;
        if (depth >= 8)
        {
            Runtime.EngineLog.Warning($"Mask '{Name}' is nested more than eight deep; it does not mask.");
            return baseMaterial;
        }
        int bit = 1 << depth;
        var colours = _showMaskGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        Material mask, unmask;
        if (depth == 0)
        {
            mask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colours);
            unmask = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, ColorWriteMask.None);
        }
        else
        {
            mask = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colours, bit - 1, bit | (bit - 1));
            unmask = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, ColorWriteMask.None, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(_maskMaterial);
        StencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = mask;
        _unmaskMaterial = unmask;
        return mask;
    }

    /// <summary>A pointer reaches what the mask shows only inside its rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !MaskEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void Awake()
    {
        if (Transform is not Ui.RectTransform) SceneObject.AddComponent(new RectTransform());
    }

    protected internal override void OnEnable() => MarkSubtree(Transform);
    protected internal override void OnDisable()
    {
        MarkSubtree(Transform);
        StencilMaterial.Remove(_maskMaterial);
        StencilMaterial.Remove(_unmaskMaterial);
        _maskMaterial = _unmaskMaterial = null;
    }

    /// <summary>The graphics below have a new stencil depth.</summary>
    internal static void MarkSubtree(Transform t)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g) g.SetMaterialDirty();
        for (int i = 0; i < t.ChildCount; i++) MarkSubtree(t.GetChild(i));
    }
}
