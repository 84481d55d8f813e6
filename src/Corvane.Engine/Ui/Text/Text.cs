using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>
/// A UI text: UTF-8 text in a font (the default font draws Latin and CJK), a pixel size, a line
/// spacing factor, an alignment and overflow rules. Its mesh is one quad per visible glyph, in
/// glyph order, as laid out by its cached text generator. Markup is shown as written.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    string _text = "";
    Font? _font;
    int _fontSize = 14;
    float _lineSpacing = 1f;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    readonly TextGenerator _generator = new(), _layoutGenerator = new();

    public string text { get => _text; set => SetText(value); }
    /// <summary>Same as <see cref="text"/>.</summary>
    public string Value { get => _text; set => SetText(value); }

    void SetText(string? value)
    {
        value ??= "";
        if (_text == value) return;
        _text = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public Font Font { get => _font ??= Font.Default; set { if (_font != value) { _font = value; SetAllDirty(); } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); SetVerticesDirty(); SetLayoutDirty(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set { if (_vertical != value) { _vertical = value; SetVerticesDirty(); } } }
    /// <summary>Markup is never interpreted; kept so templates can say so.</summary>
    public bool SupportRichText { get; set; }

    /// <summary>The generator of the last mesh build: its lines and glyphs are what is drawn.</summary>
    public TextGenerator CachedTextGenerator => _generator;
    /// <summary>A second generator for measuring, so measuring never disturbs the drawn layout.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator;

    public override Texture2D? MainTexture => Font.Texture;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font, FontSize = _fontSize, LineSpacing = _lineSpacing, Alignment = _alignment,
        HorizontalOverflow = _horizontal, VerticalOverflow = _vertical, GenerationExtents = extents,
        Pivot = RectTransform.Pivot, Color = Color, RichText = false,
    };

    public float MinWidth => 0;
    public float PreferredWidth => _layoutGenerator.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _layoutGenerator.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0)));
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override void OnPopulateMesh(VertexBuilder vertices)
    {
        var size = RectTransform.Rect.Size;
        _generator.Populate(_text, GetGenerationSettings(size));
        var verts = _generator.Vertices;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            int v = vertices.AddVertex(verts[i]);
            vertices.AddVertex(verts[i + 1]);
            vertices.AddVertex(verts[i + 2]);
            vertices.AddVertex(verts[i + 3]);
            vertices.AddTriangle(v, v + 1, v + 2);
            vertices.AddTriangle(v + 2, v + 3, v);
        }
    }

    void OnFontRebuilt(Font f)
    {
        if (f != _font) return;
        SetVerticesDirty();
        SetMaterialDirty();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Font.TextureRebuilt += OnFontRebuilt;
    }

    protected internal override void OnDisable()
    {
        Font.TextureRebuilt -= OnFontRebuilt;
        base.OnDisable();
    }
}

/// <summary>A copy of the mesh behind it, moved by <see cref="EffectDistance"/> in <see cref="EffectColor"/>.</summary>
public class Shadow : MeshEffect
{
    protected readonly List<UiVertex> Stream = new();
    protected readonly List<UiVertex> Output = new();

    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    /// <summary>When true, the copy's alpha is multiplied by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexBuilder vertices)
    {
        if (!IsActiveAndEnabled || vertices.VertexCount == 0) return;
        vertices.GetTriangleStream(Stream);
        Output.Clear();
        AddCopy(EffectDistance);
        Output.AddRange(Stream);
        vertices.SetTriangleStream(Output);
    }

    protected void AddCopy(Vector2 offset)
    {
        for (int i = 0; i < Stream.Count; i++)
        {
            var v = Stream[i];
            v.Position += new Vector3(offset, 0);
            var c = EffectColor;
            v.Color = UseGraphicAlpha ? c with { A = c.A * v.Color.A } : c;
            Output.Add(v);
        }
    }
}

/// <summary>Four shadow copies around the mesh, one per diagonal, drawing an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(VertexBuilder vertices)
    {
        if (!IsActiveAndEnabled || vertices.VertexCount == 0) return;
        vertices.GetTriangleStream(Stream);
        Output.Clear();
        var d = EffectDistance;
        AddCopy(new Vector2(d.X, d.Y));
        AddCopy(new Vector2(d.X, -d.Y));
        AddCopy(new Vector2(-d.X, d.Y));
        AddCopy(new Vector2(-d.X, -d.Y));
        Output.AddRange(Stream);
        vertices.SetTriangleStream(Output);
    }
}
