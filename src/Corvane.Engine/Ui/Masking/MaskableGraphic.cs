using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// A graphic that enclosing masks act on: stencil masks above it make it draw only inside them
/// (it learns its stencil depth from how many enclose it), rectangular masks above it clip it.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    bool _maskable = true;
    Material? _maskMaterial;

    /// <summary>When false, masks above leave this graphic alone.</summary>
    public bool Maskable { get => _maskable; set { if (_maskable != value) { _maskable = value; SetMaterialDirty(); } } }

    /// <summary>How many enabled stencil masks enclose this graphic (on its ancestors, not on its own object).</summary>
    public int StencilDepth => _maskable ? Mask.DepthAbove(Transform) : 0;

    protected override Material GetModifiedMaterial(Material baseMaterial)
    {
        var previous = _maskMaterial;
        _maskMaterial = null;
        int depth = StencilDepth;
        // A mask on this object sets up the stencil itself, testing against the masks above it.
        if (depth > 0 && SceneObject.GetComponent<Mask>() is not { IsActiveAndEnabled: true })
        {
            int bits = (1 << Math.Min(depth, 8)) - 1;
            _maskMaterial = StencilMaterial.Add(baseMaterial, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
        }
        StencilMaterial.Remove(previous);
        return _maskMaterial ?? baseMaterial;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(_maskMaterial);
        _maskMaterial = null;
    }
}
