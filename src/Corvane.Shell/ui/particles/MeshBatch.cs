/*
 * Gathers meshes through Push, then Combine reduces them to one mesh and matrix, which MeshHelper
 * joins into its output; Clear gives the meshes back to MeshPool and readies the batch for reuse.
 */
using System.Numerics;
using Corvane.Engine.Assets;

namespace Zantor.PSExt;

/// <summary>Meshes that draw with one material, joined into one sub-mesh of the baked mesh.</summary>
public sealed class MeshBatch
{
    public int count;
    public long hash = -1;
    public int index = -1;
    readonly List<CombineEntry> _entries = new(32);
    public Mesh? mesh;
    public Matrix4x4 transform = Matrix4x4.Identity;

    public IReadOnlyList<CombineEntry> entries => _entries;

    public void Push(Mesh mesh, Matrix4x4 matrix)
    {
        _entries.Add(new CombineEntry(mesh, matrix));
        count++;
    }

    public void Combine()
    {
        if (_entries.Count == 0) return;
        if (_entries.Count == 1)
        {
            // A lone mesh is taken as it is with its own matrix, so no mesh is rented.
            mesh = _entries[0].Mesh;
            transform = _entries[0].Transform;
            return;
        }
        var array = CombineEntryArrayPool.Get(_entries);
        mesh = MeshPool.Rent();
        mesh.CombineMeshesReusingBuffers(array, mergeSubMeshes: true);
        // The joining has already applied each entry's matrix.
        transform = Matrix4x4.Identity;
        array.Clear();
    }

    public void Clear()
    {
        for (int i = 0; i < _entries.Count; i++) MeshPool.Return(_entries[i].Mesh);
        _entries.Clear();
        // With a single entry this is the mesh returned above; Return skips one the pool already
        // holds.
        MeshPool.Return(mesh);
        mesh = null;
        count = 0;
        hash = -1;
        index = -1;
    }
}
