using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Ui;

/// <summary>
/// A whole texture (or a region of it given by <see cref="UvRect"/>) drawn in a UI rectangle: a 2D
/// texture, or a render texture that a camera draws into (a model shown in a panel).
/// </summary>
public class RawImage : MaskableGraphic
{
    EngineObject? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>A <see cref="Texture2D"/> or a <see cref="Render.RenderTexture"/>; null draws plain colour.</summary>
    /// <exception cref="ArgumentException">Anything else.</exception>
    public EngineObject? Texture
    {
        get => _texture;
        set
        {
            if (value is not (null or Texture2D or RenderTexture))
                throw new ArgumentException($"A raw image shows a 2D texture or a render texture, not a {value.GetType().Name}.", nameof(value));
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The texture region drawn, in normalised coordinates (v grows upwards).</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture2D? MainTexture => _texture is Texture2D { IsDestroyed: false } t ? t : _texture is RenderTexture ? null : base.MainTexture;

    public override RenderTexture? MainRenderTexture => _texture is RenderTexture { IsDestroyed: false } rt ? rt : null;

    public void SetNativeSize()
    {
        var (w, h) = _texture switch
        {
            Texture2D t => (t.Width, t.Height),
            RenderTexture rt => (rt.Width, rt.Height),
            _ => (0, 0),
        };
        if (w == 0) return;
        RectTransform.SetSizeWithCurrentAnchors(0, w * _uvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(1, h * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexBuilder vertices) => vertices.AddQuad(RectTransform.Rect, _uvRect, Color);
}
