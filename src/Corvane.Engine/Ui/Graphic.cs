using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// Something drawn on a canvas: a mesh in its UI rectangle's space, with a colour and a texture.
/// The mesh is rebuilt before drawing when it is marked dirty; subclasses fill it in <see cref="OnPopulateMesh"/>.
/// </summary>
public abstract class Graphic : Component, IRectDimensionsListener
{
    Color _color = Color.White;
    bool _verticesDirty = true;
    readonly VertexList _mesh = new();

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>Whether pointer ray-casts may hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform ?? EnsureRectTransform();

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

    /// <summary>The texture the mesh samples; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    public bool IsVerticesDirty => _verticesDirty;

    /// <summary>The mesh as last built.</summary>
    public VertexList Mesh => _mesh;

    public void SetVerticesDirty() => _verticesDirty = true;
    public virtual void SetAllDirty() => SetVerticesDirty();

    void IRectDimensionsListener.OnRectDimensionsChanged() => SetVerticesDirty();

    /// <summary>Rebuilds the mesh when it is dirty; the draw step calls this before drawing.</summary>
    public void UpdateMesh()
    {
        if (!_verticesDirty) return;
        _verticesDirty = false;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
    }

    /// <summary>Fills the mesh, in this graphic's own space. The default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexList vertices)
    {
        vertices.AddQuad(RectTransform.Rect, new Rect(0, 0, 1, 1), _color);
    }

    protected internal override void Awake() => EnsureRectTransform();

    protected internal override void OnEnable() => SetAllDirty();

    RectTransform EnsureRectTransform() =>
        Transform as RectTransform ?? (RectTransform)SceneObject.AddComponent(new RectTransform());
}
