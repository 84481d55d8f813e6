/*
 * Keeps a set of shader values by property name in one ShaderProperties store, which the setters
 * write and the getters read. The overloads taking an id first turn it into its name with
 * Shader.PropertyName, so a value has one key whichever way it is addressed. Getters look only in
 * this block and never fall back to a material's value.
 */
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

/// <summary>
/// Per-renderer shader values that override the material's without copying it, so many renderers can
/// share one material and still differ (a water surface's reflection texture, a tint).
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// The reference is fixed for the block's lifetime; Clear empties this same store instead of
    /// replacing it.
    /// </summary>
    internal readonly ShaderProperties Values = new();

    public bool IsEmpty => Values.IsEmpty;
    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => Values.SetFloat(name, value);
    public void SetFloat(int id, float value) => Values.SetFloat(Shader.PropertyName(id), value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(name, value);
    public void SetVector(int id, Vector4 value) => Values.SetVector(Shader.PropertyName(id), value);
    public void SetColor(string name, Color value) => Values.SetColor(name, value);
    public void SetColor(int id, Color value) => Values.SetColor(Shader.PropertyName(id), value);
    /// <summary>
    /// A bare null literal matches this overload and the RenderTexture one equally, so callers must
    /// cast it or pass a typed variable.
    /// </summary>
    public void SetTexture(string name, Texture2D? value) => Values.SetTexture(name, value);
    public void SetTexture(int id, Texture2D? value) => Values.SetTexture(Shader.PropertyName(id), value);
    public void SetTexture(string name, RenderTexture? value) => Values.SetTexture(name, value);
    public void SetTexture(int id, RenderTexture? value) => Values.SetTexture(Shader.PropertyName(id), value);

    /// <summary>
    /// An unset name reads as 0, the same as a stored 0; HasProperty tells the two apart.
    /// </summary>
    public float GetFloat(string name) => Values.Floats.TryGetValue(name, out var v) ? v : 0f;
    public float GetFloat(int id) => GetFloat(Shader.PropertyName(id));
    /// <summary>
    /// Looks only among the vectors, so a name held only as a colour reads as zero here.
    /// </summary>
    public Vector4 GetVector(string name) => Values.Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));
    public Color GetColor(string name) => Values.Colors.TryGetValue(name, out var v) ? v : Color.Clear;
    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));
    /// <summary>The texture set under that name: a <see cref="Texture2D"/>, a <see cref="RenderTexture"/> or null.</summary>
    public object? GetTexture(string name) => Values.Textures.TryGetValue(name, out var v) ? v : null;
    public object? GetTexture(int id) => GetTexture(Shader.PropertyName(id));

    /// <summary>
    /// One name may be held under several kinds; a match in any of the four is enough.
    /// </summary>
    public bool HasProperty(string name) =>
        Values.Floats.ContainsKey(name) || Values.Vectors.ContainsKey(name) || Values.Colors.ContainsKey(name) || Values.Textures.ContainsKey(name);
    public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));
}
