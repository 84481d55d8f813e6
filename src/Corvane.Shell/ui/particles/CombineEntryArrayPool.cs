using Corvane.Engine.Assets;

namespace Zantor.PSExt;

/// <summary>
/// One combine array per length, overwritten by each request of that length: a combine of as
/// many parts as in an earlier frame needs no new array.
/// </summary>
public static class CombineEntryArrayPool
{
    static readonly Dictionary<int, CombineEntry[]> Pool = new();

    public static void Init() => Pool.Clear();

    /// <summary>The shared array holding the entries of <paramref name="src"/>; valid until the next request of its length.</summary>
    public static CombineEntry[] Get(List<CombineEntry> src)
    {
        var dst = For(src.Count);
        for (int i = 0; i < src.Count; i++) dst[i] = src[i];
        return dst;
    }

    /// <summary>The shared array holding the combined mesh and matrix of the first <paramref name="count"/> batches.</summary>
    public static CombineEntry[] Get(List<MeshBatch> src, int count)
    {
        var dst = For(count);
        for (int i = 0; i < count; i++) dst[i] = new CombineEntry(src[i].mesh!, src[i].transform);
        return dst;
    }

    static CombineEntry[] For(int length)
    {
        if (!Pool.TryGetValue(length, out var array))
        {
            array = new CombineEntry[length];
            Pool.Add(length, array);
        }
        return array;
    }
}
