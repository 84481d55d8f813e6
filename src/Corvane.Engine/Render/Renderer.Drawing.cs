using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

// What the pipeline needs of every renderer: its mesh, placement, world bounds, property block,
// and the per-slot own copies of its materials.
public abstract partial class Renderer
{
    readonly MaterialPropertyBlock _block = new();
    HashSet<Material>? _ownCopies;

    /// <summary>The material slots as they are, without the copy <see cref="SharedMaterials"/> hands out.</summary>
    internal ReadOnlySpan<Material?> DrawMaterials => _shared;

    /// <summary>The mesh drawn for <paramref name="camera"/>, none when there is nothing to draw.</summary>
    internal abstract Mesh? MeshForCamera(Camera camera);

    /// <summary>The mesh's local bounds, none without a mesh.</summary>
    protected abstract Bounds? LocalBounds { get; }

    /// <summary>Object-to-world matrix the mesh is drawn with.</summary>
    public virtual Matrix4x4 DrawMatrix => Transform.LocalToWorld;

    /// <summary>The world-space box around what this renderer draws (a point at its position without a mesh).</summary>
    public virtual Bounds Bounds => LocalBounds is { } b ? ProjectionMath.TransformBounds(b, DrawMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>This renderer's own copies of all its materials, each made on first access.</summary>
    public Material?[] Materials
    {
        get
        {
            var slots = _shared;
            for (int i = 0; i < slots.Length; i++)
            {
                var m = slots[i];
                if (m == null || (i == 0 && _ownsFirst) || (_ownCopies?.Contains(m) ?? false)) continue;
                var copy = new Material(m) { Name = m.Name + " (Instance)" };
                copy.CopyRenderTexturesFrom(m);
                slots[i] = copy;
                (_ownCopies ??= new()).Add(copy);
                if (i == 0) _ownsFirst = true;
            }
            return (Material?[])slots.Clone();
        }
        set
        {
            SharedMaterials = value;
            _ownCopies ??= new();
            foreach (var m in _shared) if (m != null) _ownCopies.Add(m);
            _ownsFirst = _shared.Length > 0 && _shared[0] != null;
        }
    }

    /// <summary>True when the per-renderer values are not empty.</summary>
    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>Copies this renderer's property values into <paramref name="into"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Values.CopyFrom(_block.Values);
    }

    /// <summary>Replaces this renderer's property values by those of <paramref name="block"/> (none clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) _block.Clear();
        else _block.Values.CopyFrom(block.Values);
    }

    internal ShaderProperties PropertyValues => _block.Values;

    /// <summary>Bit mask of the layers this renderer is drawn for; every layer by default.</summary>
    public int RenderingLayerMask { get; set; } = -1;

    protected internal override void OnEnable() => RenderPipeline.Register(this);
    protected internal override void OnDisable() => RenderPipeline.Unregister(this);
    protected internal override void OnDestroy() => RenderPipeline.Unregister(this);
}

// Mesh renderers draw the mesh of the mesh holder on their object (or one given to them directly).
public sealed partial class MeshRenderer
{
    Mesh? DrawnMesh => GetComponent<MeshFilter>()?.SharedMesh ?? Mesh;

    internal override Mesh? MeshForCamera(Camera camera) => DrawnMesh is { IsDestroyed: false } m ? m : null;
    protected override Bounds? LocalBounds => DrawnMesh is { IsDestroyed: false } m ? m.Bounds : null;
}
