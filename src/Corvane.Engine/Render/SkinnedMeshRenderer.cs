using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

/// <summary>
/// Draws a mesh bound to a skeleton's bones. Vertices are drawn in the mesh's bind pose, placed by the
/// root bone (or this object when there is none).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone transforms, in the order the mesh's bone indices refer to them.</summary>
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    public Transform? RootBone { get; set; }

    /// <summary>Recompute the bounds each frame from the pose rather than keeping the mesh's.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    public override Matrix4x4 DrawMatrix => (RootBone != null && !RootBone.IsDestroyed ? RootBone : Transform).LocalToWorld;

    internal override Mesh? MeshForCamera(Camera camera) => SharedMesh is { IsDestroyed: false } m ? m : null;
    protected override Bounds? LocalBounds => SharedMesh is { IsDestroyed: false } m ? m.Bounds : null;
}
