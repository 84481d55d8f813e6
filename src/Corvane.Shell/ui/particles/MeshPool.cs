using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Zantor.PSExt;

/// <summary>
/// Meshes reused by the per-frame particle bakes. A returned mesh is cleared but keeps its arrays,
/// so the next bake of the same size fills them again without allocating.
/// </summary>
public static class MeshPool
{
    const int InitialCount = 32;
    static readonly Stack<Mesh> Pool = new(InitialCount * 2);
    static bool _initialized;

    /// <summary>Meshes waiting in the pool.</summary>
    public static int Count => Pool.Count;

    public static void Init()
    {
        if (_initialized) return;
        _initialized = true;
        for (int i = 0; i < InitialCount; i++) Pool.Push(new Mesh("UI particle mesh"));
    }

    public static Mesh Rent()
    {
        Init();
        while (Pool.Count > 0)
        {
            var m = Pool.Pop();
            if (!m.IsDestroyed) return m;
        }
        return new Mesh("UI particle mesh");
    }

    public static void Return(Mesh? mesh)
    {
        if (!EngineObject.IsAlive(mesh) || Pool.Contains(mesh!)) return;
        mesh!.Clear();
        Pool.Push(mesh);
    }

    /// <summary>True when the mesh is waiting in the pool.</summary>
    public static bool Holds(Mesh mesh) => Pool.Contains(mesh);
}
