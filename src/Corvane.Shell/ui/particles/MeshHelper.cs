using System.Numerics;
using Corvane.Engine.Assets;

namespace Zantor.PSExt;

/// <summary>
/// Gathers the meshes of one component's bake into batches (a new batch whenever the material hash
/// changes from the previous mesh) and joins them into the output, one sub-mesh per batch.
/// </summary>
public static class MeshHelper
{
    public static List<bool> activeMeshIndices { get; private set; } = new();

    static readonly List<MeshBatch> s_CachedInstance = new(8);
    public static int count;

    static MeshHelper() => Init();

    /// <summary>The batches, in use or not (the first <see cref="count"/> are in use).</summary>
    public static IReadOnlyList<MeshBatch> batches => s_CachedInstance;

    public static void Init()
    {
        activeMeshIndices = new List<bool>();
        count = 0;
        if (s_CachedInstance.Count == 0)
            for (int i = 0; i < 8; i++) s_CachedInstance.Add(new MeshBatch());
    }

    public static Mesh GetTemporaryMesh() => MeshPool.Rent();

    public static void DiscardTemporaryMesh(Mesh mesh) => MeshPool.Return(mesh);

    public static void Push(int index, long hash, Mesh mesh, Matrix4x4 matrix)
    {
        if (mesh.VertexCount == 0)
        {
            DiscardTemporaryMesh(mesh);
            return;
        }
        var batch = Get(index, hash);
        batch.Push(mesh, matrix);
        activeMeshIndices[batch.index] = true;
    }

    public static MeshBatch Get(int index, long hash)
    {
        // Meshes that follow each other with the same material share one sub-mesh.
        if (count > 0 && s_CachedInstance[count - 1].hash == hash) return s_CachedInstance[count - 1];
        if (s_CachedInstance.Count <= count) s_CachedInstance.Add(new MeshBatch());
        var batch = s_CachedInstance[count];
        batch.hash = hash;
        batch.index = index;
        count++;
        return batch;
    }

    public static void CombineMesh(Mesh result)
    {
        if (count == 0) return;
        for (int i = 0; i < count; i++) s_CachedInstance[i].Combine();
        var array = CombineEntryArrayPool.Get(s_CachedInstance, count);
        result.CombineMeshesReusingBuffers(array, mergeSubMeshes: false);
        array.Clear();
        result.RecalculateBounds();
    }

    public static void Clear()
    {
        count = 0;
        activeMeshIndices.Clear();
        for (int i = 0; i < s_CachedInstance.Count; i++) s_CachedInstance[i].Clear();
    }
}
