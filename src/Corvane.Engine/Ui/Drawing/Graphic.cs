using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// Something drawn on a canvas: a mesh in its UI rectangle's space, with a colour, a material and a
/// texture. Three dirty flags (layout, vertices, material) are rebuilt before drawing: subclasses
/// fill the mesh in <see cref="OnPopulateMesh"/>, then every mesh effect on the object modifies it
/// in component order, and the result goes to the object's <see cref="CanvasRenderer"/>.
/// </summary>
public abstract class Graphic : Component, IRectDimensionsListener
{
    static Material? _defaultMaterial;

    /// <summary>The material of graphics that set none: plain textured, vertex-coloured drawing.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material("UI/Default", "Default UI Material");

    Color _color = Color.White;
    Material? _material;
    bool _verticesDirty = true, _materialDirty = true, _layoutDirty = true;
    readonly VertexBuilder _mesh = new();
    CanvasRenderer? _renderer;

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>The material set on this graphic, or the default one.</summary>
    public Material Material
    {
        get => _material ?? DefaultMaterial;
        set { if (_material != value) { _material = value; SetMaterialDirty(); } }
    }

    /// <summary>The material after the modifiers on this object (masks) changed it; what is drawn.</summary>
    public Material MaterialForRendering
    {
        get
        {
            var m = GetModifiedMaterial(Material);
            var comps = SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMaterialModifier mod && comps[i] is Component { IsActiveAndEnabled: true }) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The graphic's own change to its material before the modifiers on its object; masking graphics add stencil tests.</summary>
    protected virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    /// <summary>Whether pointer ray-casts may hit this graphic.</summary>
    public virtual bool RaycastTarget { get; set => SceneChanges.Set(ref field, value); } = true;

    public RectTransform RectTransform => Transform as RectTransform ?? EnsureRectTransform();

    public CanvasRenderer CanvasRenderer => _renderer is { IsDestroyed: false } r ? r : EnsureRenderer();

    /// <summary>The nearest canvas at or above this object, when one is enabled.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var comps = t.SceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas { Enabled: true, IsDestroyed: false } c) return c;
            }
            return null;
        }
    }

    /// <summary>The texture the mesh samples; null draws plain colour. A material's main texture serves when set.</summary>
    public virtual Texture2D? MainTexture => _material?.MainTexture;

    /// <summary>A render texture drawn in place of <see cref="MainTexture"/>; none by default.</summary>
    public virtual Render.RenderTexture? MainRenderTexture => null;

    /// <summary>Position in the last frame's draw order, -1 when it was not drawn.</summary>
    public int Depth => _renderer?.AbsoluteDepth ?? -1;

    public bool IsVerticesDirty => _verticesDirty;
    public bool IsMaterialDirty => _materialDirty;
    public bool IsLayoutDirty => _layoutDirty;

    /// <summary>The mesh as last built, after the mesh effects.</summary>
    public VertexBuilder Mesh => _mesh;

    public void SetVerticesDirty() { _verticesDirty = true; SceneChanges.Note(); }
    public void SetMaterialDirty() { _materialDirty = true; SceneChanges.Note(); }

    /// <summary>Marks the preferred size changed; layout groups read it again when the canvas lays out before drawing.</summary>
    public void SetLayoutDirty() { _layoutDirty = true; SceneChanges.Note(); }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    void IRectDimensionsListener.OnRectDimensionsChanged() => SetVerticesDirty();

    /// <summary>Rebuilds what is dirty; the draw step calls this before drawing.</summary>
    public void Rebuild()
    {
        _layoutDirty = false;
        if (_verticesDirty) UpdateMesh();
        if (_materialDirty) UpdateMaterial();
    }

    /// <summary>Rebuilds the mesh when it is dirty.</summary>
    public void UpdateMesh()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier mod && comps[i] is Component { IsActiveAndEnabled: true }) mod.ModifyMesh(_mesh);
        CanvasRenderer.SetMesh(_mesh);
    }

    /// <summary>Gives the renderer the material and texture to draw with.</summary>
    public virtual void UpdateMaterial()
    {
        _materialDirty = false;
        var r = CanvasRenderer;
        r.MaterialCount = 1;
        r.SetMaterial(MaterialForRendering, 0);
        r.SetTexture(MainTexture);
        r.SetRenderTexture(MainRenderTexture);
    }

    /// <summary>Fills the mesh, in this graphic's own space. The default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexBuilder vertices)
    {
        vertices.AddQuad(RectTransform.Rect, new Rect(0, 0, 1, 1), _color);
    }

    /// <summary>
    /// Whether a pointer at <paramref name="screenPoint"/> may hit this graphic: every ray-cast filter
    /// on this object and above it must accept the point; canvas groups above a group that ignores
    /// its parents are not asked.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        bool ignoreGroups = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not ICanvasRaycastFilter filter || !c.IsActiveAndEnabled) continue;
                if (c is CanvasGroup group)
                {
                    if (ignoreGroups) continue;
                    if (group.IgnoreParentGroups) ignoreGroups = true;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
        }
        return true;
    }

    protected internal override void Awake()
    {
        EnsureRectTransform();
        EnsureRenderer();
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable() => _renderer?.Clear();

    RectTransform EnsureRectTransform() =>
        Transform as RectTransform ?? (RectTransform)SceneObject.AddComponent(new RectTransform());

    CanvasRenderer EnsureRenderer()
    {
        _renderer = SceneObject.GetComponent<CanvasRenderer>() ?? (CanvasRenderer)SceneObject.AddComponent(new CanvasRenderer());
        return _renderer;
    }
}
