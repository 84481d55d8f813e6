using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a part of the sprite, given by the fill amount, is drawn.</summary>
    Filled,
    /// <summary>Nine pieces: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Where a fill starts: from the left or bottom edge, or from the right or top edge.</summary>
public enum FillOrigin
{
    /// <summary>Left for horizontal fills, bottom for vertical ones.</summary>
    Start = 0,
    /// <summary>Right for horizontal fills, top for vertical ones.</summary>
    End = 1,
}

/// <summary>A sprite drawn in a UI rectangle: whole, partly filled, or sliced in nine.</summary>
public class Image : MaskableGraphic, ILayoutElement
{
    Sprite? _sprite;
    ImageType _type;
    FillMethod _fillMethod;
    FillOrigin _fillOrigin;
    float _fillAmount = 1f;
    bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetAllDirty(); } } }

    /// <summary>Whether a sliced image draws its middle piece.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Sprite pixels per UI unit for the borders of a sliced image.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public float MinWidth => 0;
    public float PreferredWidth => _sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    public FillOrigin FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>Share of the sprite drawn by a filled image, from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    /// <summary>Shrinks the drawn area to the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    public override Texture2D? MainTexture => _sprite is { IsDestroyed: false } s ? s.Texture : base.MainTexture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(0, _sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(1, _sprite.Rect.Height);
    }

    /// <summary>The area drawn when the image is whole, in own space.</summary>
    public Rect DrawingRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!_preserveAspect || _sprite == null || r.Width <= 0 || r.Height <= 0) return r;
            float spriteAspect = _sprite.Rect.Width / _sprite.Rect.Height;
            float rectAspect = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteAspect > rectAspect)
            {
                float h = r.Width / spriteAspect;
                return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
            }
            float w = r.Height * spriteAspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
    }

    protected override void OnPopulateMesh(VertexBuilder vertices)
    {
        var area = DrawingRect;
        var uv = SpriteUv();
        if (_type == ImageType.Sliced && _sprite != null && _sprite.Border != Vector4.Zero)
        {
            AddSliced(vertices, RectTransform.Rect, uv);
            return;
        }
        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            (area, uv) = Cut(area, uv, _fillAmount, _fillMethod, _fillOrigin);
        }
        vertices.AddQuad(area, uv, Color);
    }

    /// <summary>Nine quads: corners at the border size (shrunk when the rectangle is too small), edges and middle stretched.</summary>
    void AddSliced(VertexBuilder vertices, Rect area, Rect uv)
    {
        var s = _sprite!;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float ppu = PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f;
        float l = b.X / ppu, bo = b.Y / ppu, r = b.Z / ppu, t = b.W / ppu;
        float kx = l + r > area.Width && l + r > 0 ? area.Width / (l + r) : 1f;
        float ky = bo + t > area.Height && bo + t > 0 ? area.Height / (bo + t) : 1f;
        l *= kx; r *= kx; bo *= ky; t *= ky;
        Span<float> xs = [area.XMin, area.XMin + l, area.XMax - r, area.XMax];
        Span<float> ys = [area.YMin, area.YMin + bo, area.YMax - t, area.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vertices.AddQuad(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), Color);
            }
    }

    Rect SpriteUv()
    {
        if (_sprite == null) return new Rect(0, 0, 1, 1);
        var u = _sprite.Uv;
        return Rect.MinMax(u.X, u.Y, u.Z, u.W);
    }

    /// <summary>The filled part of a rectangle and of its texture region.</summary>
    internal static (Rect area, Rect uv) Cut(Rect area, Rect uv, float amount, FillMethod method, FillOrigin origin)
    {
        if (amount >= 1) return (area, uv);
        if (method == FillMethod.Horizontal)
        {
            float w = area.Width * amount, uw = uv.Width * amount;
            return origin == FillOrigin.Start
                ? (new Rect(area.X, area.Y, w, area.Height), new Rect(uv.X, uv.Y, uw, uv.Height))
                : (new Rect(area.XMax - w, area.Y, w, area.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height));
        }
        float h = area.Height * amount, uh = uv.Height * amount;
        return origin == FillOrigin.Start
            ? (new Rect(area.X, area.Y, area.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh))
            : (new Rect(area.X, area.YMax - h, area.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
    }
}
