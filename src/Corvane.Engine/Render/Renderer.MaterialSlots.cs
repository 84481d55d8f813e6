using Corvane.Engine.Assets;

namespace Corvane.Engine.Render;

// Reading and writing single material slots without copying the whole array, for renderers that
// read their materials every frame.
public abstract partial class Renderer
{
    public int SharedMaterialCount => _shared.Length;

    /// <summary>The shared material in <paramref name="index"/>; none past the last slot.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_shared.Length ? _shared[index] : null;

    /// <summary>Puts a material into one slot, adding empty slots up to it.</summary>
    public void SetSharedMaterial(int index, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _shared.Length) Array.Resize(ref _shared, index + 1);
        _shared[index] = material;
        if (index == 0) _ownsFirst = false;
    }

    /// <summary>Fills <paramref name="into"/> with the shared materials, in slot order.</summary>
    public void GetSharedMaterials(List<Material?> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var m in _shared) into.Add(m);
    }
}
