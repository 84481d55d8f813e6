using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;

namespace Corvane.Engine.Assets;

// Shader objects, property identifiers and render-texture properties.
public sealed partial class Material
{
    readonly Dictionary<string, RenderTexture?> _renderTextures = new(StringComparer.Ordinal);

    /// <summary>A material of <paramref name="shader"/>, starting in the shader's render queue.</summary>
    public Material(Shader shader, string name = "") : this((shader ?? throw new ArgumentNullException(nameof(shader))).Name, name)
    {
        RenderQueue = shader.RenderQueue;
    }

    /// <summary>The shader named by <see cref="ShaderName"/>; null when no shader has that name.</summary>
    public Shader? Shader
    {
        get => Render.Shader.Find(ShaderName);
        set => ShaderName = (value ?? throw new ArgumentNullException(nameof(value))).Name;
    }

    public void SetColor(int id, Color value) => SetColor(Render.Shader.PropertyName(id), value);
    public void SetFloat(int id, float value) => SetFloat(Render.Shader.PropertyName(id), value);
    public void SetVector(int id, Vector4 value) => SetVector(Render.Shader.PropertyName(id), value);
    public void SetTexture(int id, Texture2D? value) => SetTexture(Render.Shader.PropertyName(id), value);
    public void SetTexture(int id, RenderTexture? value) => SetTexture(Render.Shader.PropertyName(id), value);

    /// <summary>A render texture as a texture property; it takes the place of a 2D texture of that name.</summary>
    public void SetTexture(string name, RenderTexture? value)
    {
        _renderTextures[name] = value;
        _textures.Remove(name);
        Version++;
    }

    public Color GetColor(int id) => GetColor(Render.Shader.PropertyName(id));
    public float GetFloat(int id) => GetFloat(Render.Shader.PropertyName(id));
    public Vector4 GetVector(int id) => GetVector(Render.Shader.PropertyName(id));
    public Texture2D? GetTexture(int id) => GetTexture(Render.Shader.PropertyName(id));
    public RenderTexture? GetRenderTexture(string name) => _renderTextures.TryGetValue(name, out var t) ? t : null;
    public bool HasProperty(int id) => HasProperty(Render.Shader.PropertyName(id)) || _renderTextures.ContainsKey(Render.Shader.PropertyName(id));

    public IReadOnlyDictionary<string, RenderTexture?> RenderTextures => _renderTextures;

    /// <summary>Copies the render-texture properties too, which the plain copy leaves out.</summary>
    internal void CopyRenderTexturesFrom(Material source)
    {
        foreach (var (k, v) in source._renderTextures) _renderTextures[k] = v;
        if (source._renderTextures.Count > 0) Version++;
    }
}
