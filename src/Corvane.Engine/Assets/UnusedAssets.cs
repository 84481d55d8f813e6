using System.Runtime.CompilerServices;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>
/// Assets nobody owns any more (packaged resources after a sweep, objects left by bundles unloaded
/// without destroying them). A sweep lets the collector take the ones nothing references,
/// releases their GPU copies, which the collector alone would leak, and gives the freed native
/// memory back.
/// </summary>
public static class UnusedAssets
{
    static readonly List<WeakReference<EngineObject>> Released = new();

    /// <summary>Hands assets over: from now on only their other holders keep them alive.</summary>
    public static void Release(IEnumerable<EngineObject> assets)
    {
        lock (Released)
            foreach (var a in assets) if (!a.IsDestroyed) Released.Add(new WeakReference<EngineObject>(a));
    }

    /// <summary>Number of released assets still alive (tests).</summary>
    public static int TrackedCount { get { lock (Released) return Released.Count(w => w.TryGetTarget(out _)); } }

    /// <summary>Collects unreferenced assets, releases the GPU copies of collected textures and trims the C heap; returns how many went.</summary>
    public static int Sweep()
    {
        var gpu = CaptureGpuCopies();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int gone = 0;
        foreach (var (weak, copy) in gpu)
            if (!weak.TryGetTarget(out _)) copy.Dispose();
        lock (Released) gone = Released.RemoveAll(w => !w.TryGetTarget(out var t) || t.IsDestroyed);
        Runtime.NativeHeap.Trim();
        return gone;
    }

    // Separate and not inlined, so no strong reference survives in the sweeping frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(WeakReference<EngineObject>, IBackendTexture)> CaptureGpuCopies()
    {
        var list = new List<(WeakReference<EngineObject>, IBackendTexture)>();
        lock (Released)
            foreach (var w in Released)
                if (w.TryGetTarget(out var t) && t is Texture2D { BackendTexture: { } copy }) list.Add((w, copy));
        return list;
    }
}
