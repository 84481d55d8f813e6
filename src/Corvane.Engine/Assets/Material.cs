using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>
/// How a surface is drawn: the name of its shader, its render queue, the shader keywords that are
/// switched on and its named properties (colours, floats, vectors, textures). Renderers hold
/// materials; the render pipeline reads them. Partial so the drawing side can add what it needs.
/// </summary>
public sealed partial class Material : EngineObject
{
    /// <summary>The queue of opaque geometry; transparent surfaces draw later (higher numbers).</summary>
    public const int GeometryQueue = 2000;

    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName, string name = "") : base(name)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    /// <summary>A copy of another material: same shader, queue, keywords and properties (textures shared).</summary>
    public Material(Material source) : this(source?.ShaderName ?? throw new ArgumentNullException(nameof(source)), source.Name)
    {
        CopyPropertiesFrom(source);
    }

    public string ShaderName { get; set; }

    public int RenderQueue { get; set; } = GeometryQueue;

    /// <summary>Raised whenever a property, keyword or the queue changes, so renderers can refresh their state.</summary>
    public int Version { get; private set; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public void SetTexture(string name, Texture2D? value) { _textures[name] = value; Version++; }

    /// <summary>The colour of that name; white when the material has none.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Switched-on keywords in ordinal order.</summary>
    public string[] ShaderKeywords
    {
        get { var k = _keywords.ToArray(); Array.Sort(k, StringComparer.Ordinal); return k; }
        set { _keywords.Clear(); foreach (var k in value ?? Array.Empty<string>()) _keywords.Add(k); Version++; }
    }

    /// <summary>Takes over the shader, queue, keywords and every property of <paramref name="source"/>.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        RenderQueue = source.RenderQueue;
        Copy(source._colors, _colors);
        Copy(source._floats, _floats);
        Copy(source._vectors, _vectors);
        Copy(source._textures, _textures);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        Version++;
    }

    static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        foreach (var (k, v) in from) to[k] = v;
    }

    // Textures are shared assets; destroying a material leaves them alone.
    internal override void DestroyNow() => IsDestroyed = true;
}
