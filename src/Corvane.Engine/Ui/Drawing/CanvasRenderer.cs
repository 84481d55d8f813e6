using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using System.Runtime.CompilerServices;

namespace Corvane.Engine.Ui;

/// <summary>
/// What the canvas draws for one graphic: its mesh, its materials (one per slot), its texture, a
/// colour multiplied into every vertex, and a rectangular clip. A graphic fills it when it rebuilds.
/// </summary>
public sealed class CanvasRenderer : Component
{
    Material?[] _materials = new Material?[1];
    int _materialCount;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public VertexBuilder? Mesh { get; private set { field = value; SceneChanges.Note(); } }
    public Texture2D? Texture { get; private set { field = value; SceneChanges.Note(); } }

    /// <summary>A camera's render texture drawn in place of <see cref="Texture"/>; its rows go bottom first, as the camera drew them.</summary>
    public Render.RenderTexture? RenderTexture { get; private set { field = value; SceneChanges.Note(); } }

    /// <summary>Multiplied into every vertex colour when drawing (controls tint through it without rebuilding meshes).</summary>
    public Color Color { get; set => SceneChanges.Set(ref field, value); } = Color.White;

    /// <summary>When true nothing is drawn (a clip rectangle that hides the graphic entirely).</summary>
    public bool Cull { get; set => SceneChanges.Set(ref field, value); }

    /// <summary>Position in the last frame's draw order, -1 when it was not drawn.</summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    public bool HasRectClipping { get; private set; }
    /// <summary>Clip rectangle in canvas space (the root canvas's own coordinates).</summary>
    public Rect ClipRect { get; private set; }

    public int MaterialCount
    {
        get => _materialCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > _materials.Length) Array.Resize(ref _materials, value);
            for (int i = value; i < _materialCount; i++) _materials[i] = null;
            _materialCount = value;
            SceneChanges.Note();
        }
    }

    public void SetMesh(VertexBuilder? mesh) => Mesh = mesh;

    /// <summary>A mesh drawn in place of <see cref="Mesh"/>, sub-mesh i with material slot i (slots left empty draw nothing).</summary>
    public Assets.Mesh? MultiMaterialMesh { get; private set { field = value; SceneChanges.Note(); } }

    public void SetMesh(Assets.Mesh? mesh) => MultiMaterialMesh = mesh;
    public void SetTexture(Texture2D? texture) => Texture = texture;
    public void SetRenderTexture(Render.RenderTexture? texture) => RenderTexture = texture;

    public void SetMaterial(Material? material, int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= _materialCount) MaterialCount = index + 1;
        _materials[index] = material;
        SceneChanges.Note();
    }

    public Material? GetMaterial(int index = 0) => (uint)index < (uint)_materialCount ? _materials[index] : null;

    public void EnableRectClipping(Rect clip) { HasRectClipping = true; ClipRect = clip; }
    public void DisableRectClipping() { HasRectClipping = false; ClipRect = default; }

    /// <summary>The product of the alphas of the canvas groups above, stopping at one that ignores its parents.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // asked for every graphic when the draw list is built (EagerCode)
    public float GetInheritedAlpha()
    {
        float alpha = 1f;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                {
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups) stop = true;
                }
            if (stop) break;
        }
        return alpha;
    }

    /// <summary>Drops the mesh and materials; nothing is drawn until the graphic fills it again.</summary>
    public void Clear()
    {
        Mesh = null;
        MultiMaterialMesh = null;
        Texture = null;
        RenderTexture = null;
        MaterialCount = 0;
    }
}
