using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

/// <summary>
/// What draws a scene object: the materials it draws with. <see cref="SharedMaterial"/> is the
/// asset as loaded, possibly shared by many renderers; <see cref="Material"/> is this renderer's
/// own copy, made on first read, so changing it touches no other object.
/// </summary>
public abstract partial class Renderer : Component
{
    Material?[] _shared = new Material?[1];
    bool _ownsFirst;

    public bool RendererEnabled { get => Enabled; set => Enabled = value; }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set { if (_shared.Length == 0) _shared = new Material?[1]; _shared[0] = value; _ownsFirst = false; }
    }

    /// <summary>This renderer's own material: reading copies a shared one once; assigning makes the given one this renderer's.</summary>
    public Material? Material
    {
        get
        {
            var m = SharedMaterial;
            if (m == null || _ownsFirst) return m;
            var copy = new Material(m) { Name = m.Name + " (Instance)" };
            _shared[0] = copy;
            _ownsFirst = true;
            return copy;
        }
        set { SharedMaterial = value; _ownsFirst = value != null; }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set { _shared = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); _ownsFirst = false; }
    }
}

/// <summary>Draws a mesh with its materials.</summary>
public sealed partial class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}
