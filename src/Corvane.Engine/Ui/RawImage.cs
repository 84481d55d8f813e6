using Corvane.Engine.Assets;

namespace Corvane.Engine.Ui;

/// <summary>A whole texture (or a region of it given by <see cref="UvRect"/>) drawn in a UI rectangle.</summary>
public class RawImage : MaskableGraphic
{
    Texture2D? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); SetMaterialDirty(); } } }

    /// <summary>The texture region drawn, in normalised coordinates (v grows upwards).</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture2D? MainTexture => _texture is { IsDestroyed: false } t ? t : base.MainTexture;

    public void SetNativeSize()
    {
        if (_texture == null) return;
        RectTransform.SetSizeWithCurrentAnchors(0, _texture.Width * _uvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(1, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexBuilder vertices) => vertices.AddQuad(RectTransform.Rect, _uvRect, Color);
}
