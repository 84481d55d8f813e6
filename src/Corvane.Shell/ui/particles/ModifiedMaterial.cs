using Corvane.Engine.Assets;
using Corvane.Engine.Core;

namespace Zantor.PSExt;

/// <summary>
/// Copies of materials with another main texture, shared and counted: every user of the same
/// material, texture and discriminator gets the same copy, destroyed with its last user.
/// </summary>
public static class ModifiedMaterial
{
    static readonly List<MatEntry> s_Entries = new();

    /// <summary>Copies alive now.</summary>
    public static int Count => s_Entries.Count;

    public static Material Add(Material baseMat, Texture2D? texture, int id)
    {
        ArgumentNullException.ThrowIfNull(baseMat);
        for (int i = 0; i < s_Entries.Count; i++)
        {
            var e = s_Entries[i];
            if (e.baseMat != baseMat || e.texture != texture || e.id != id) continue;
            e.count++;
            return e.customMat!;
        }
        // Made at run time for this screen only: never written to a bundle or template.
        var copy = new Material(baseMat) { Name = baseMat.Name + " (UI particle material copy)" };
        if (EngineObject.IsAlive(texture)) copy.MainTexture = texture;
        s_Entries.Add(new MatEntry { baseMat = baseMat, customMat = copy, count = 1, texture = texture, id = id });
        return copy;
    }

    public static void Remove(Material? customMat)
    {
        if (!EngineObject.IsAlive(customMat)) return;
        for (int i = 0; i < s_Entries.Count; i++)
        {
            var e = s_Entries[i];
            if (e.customMat != customMat) continue;
            if (--e.count > 0) return;
            EngineObject.Destroy(e.customMat);
            e.customMat = null;
            e.baseMat = null;
            e.texture = null;
            s_Entries.RemoveAt(i);
            return;
        }
    }

    /// <summary>How many users the copy has; 0 when it is not one of these copies.</summary>
    public static int UsersOf(Material customMat)
    {
        for (int i = 0; i < s_Entries.Count; i++)
            if (s_Entries[i].customMat == customMat) return s_Entries[i].count;
        return 0;
    }

    sealed class MatEntry
    {
        public Material? baseMat;
        public Material? customMat;
        public int count;
        public Texture2D? texture;
        public int id;
    }
}
