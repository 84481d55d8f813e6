using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

/// <summary>
/// Holds the mesh a mesh renderer on the same object draws. <see cref="SharedMesh"/> is the asset;
/// <see cref="Mesh"/> is this holder's own copy, made on first read so edits touch no other object.
/// </summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _owns;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _owns = false; }
    }

    public Mesh? Mesh
    {
        get
        {
            if (_mesh == null || _owns) return _mesh;
            _mesh = _mesh.Clone(_mesh.Name + " Instance");
            _owns = true;
            return _mesh;
        }
        set { _mesh = value; _owns = value != null; }
    }
}
