using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Particles;

namespace Zantor.PSExt;

public static class ParticleSystemExtensions
{
    static readonly List<ParticleSystem> s_Unsorted = new();

    /// <summary>
    /// Puts the systems in drawing order: without a material first, then by render queue, sorting
    /// layer and order, then the deeper one (in <paramref name="transform"/>'s space) first, and
    /// finally as they were listed.
    /// </summary>
    public static void SortForRendering(this List<ParticleSystem> self, Transform transform, bool sortByMaterial)
    {
        s_Unsorted.Clear();
        s_Unsorted.AddRange(self);
        self.Sort((a, b) => Compare(a, b, transform, sortByMaterial));
        s_Unsorted.Clear();
    }

    static int Compare(ParticleSystem a, ParticleSystem b, Transform transform, bool sortByMaterial)
    {
        if (ReferenceEquals(a, b)) return 0;
        var aRenderer = a.Renderer;
        var bRenderer = b.Renderer;
        var aMat = SortMaterial(aRenderer);
        var bMat = SortMaterial(bRenderer);
        if (aMat == null && bMat == null) return 0;
        if (aMat == null) return -1;
        if (bMat == null) return 1;

        if (sortByMaterial && aMat.InstanceId != bMat.InstanceId) return aMat.InstanceId.CompareTo(bMat.InstanceId);
        if (aMat.RenderQueue != bMat.RenderQueue) return aMat.RenderQueue.CompareTo(bMat.RenderQueue);
        if (aRenderer!.SortingLayerId != bRenderer!.SortingLayerId) return aRenderer.SortingLayerId.CompareTo(bRenderer.SortingLayerId);
        if (aRenderer.SortingOrder != bRenderer.SortingOrder) return aRenderer.SortingOrder.CompareTo(bRenderer.SortingOrder);

        float aDepth = transform.InverseTransformPoint(a.Transform.Position).Z + aRenderer.SortingDepthBias;
        float bDepth = transform.InverseTransformPoint(b.Transform.Position).Z + bRenderer.SortingDepthBias;
        if (!Approx.Equal(aDepth, bDepth)) return Math.Sign(bDepth - aDepth);

        return s_Unsorted.GetIndex(a).CompareTo(s_Unsorted.GetIndex(b));
    }

    static Material? SortMaterial(ParticleSystemRenderer? r)
    {
        if (r == null) return null;
        var first = r.GetSharedMaterial(0);
        return EngineObject.IsAlive(first) ? first : EngineObject.IsAlive(r.TrailMaterial) ? r.TrailMaterial : null;
    }

    /// <summary>Position of <paramref name="ps"/> in the list by instance identifier; 0 when it is not there.</summary>
    public static int GetIndex(this List<ParticleSystem> self, ParticleSystem ps)
    {
        int id = ps.InstanceId;
        for (int i = 0; i < self.Count; i++)
            if (self[i].InstanceId == id) return i;
        return 0;
    }

    /// <summary>The texture of the first live sprite of a sprite-mode sheet animation; none otherwise.</summary>
    public static Texture2D? GetTextureForSprite(this ParticleSystem? self)
    {
        if (!EngineObject.IsAlive(self)) return null;
        var sheet = self!.TextureSheetAnimation;
        if (!sheet.Enabled || sheet.Mode != TextureSheetMode.Sprites) return null;
        for (int i = 0; i < sheet.SpriteCount; i++)
        {
            var sprite = sheet.GetSprite(i);
            if (EngineObject.IsAlive(sprite)) return sprite.GetActualTexture();
        }
        return null;
    }

    /// <summary>Drops destroyed systems, then runs <paramref name="action"/> on each one left, in order.</summary>
    public static void Exec(this List<ParticleSystem> self, Action<ParticleSystem> action)
    {
        self.RemoveAll(static p => !EngineObject.IsAlive(p));
        for (int i = 0; i < self.Count; i++) action(self[i]);
    }

    /// <summary>
    /// Tells batches apart: the material's identifier in the high half, the texture's added in the
    /// low half (sign-extended); 0 when there is nothing to draw with.
    /// </summary>
    public static long GetMaterialHash(this ParticleSystem? self, bool trail)
    {
        if (!EngineObject.IsAlive(self)) return 0;
        var r = self!.Renderer;
        if (r == null) return 0;
        var mat = trail ? r.TrailMaterial : r.GetSharedMaterial(0);
        if (!EngineObject.IsAlive(mat)) return 0;
        var tex = trail ? null : self.GetTextureForSprite();
        return ((long)mat!.InstanceId << 32) + (tex != null ? (long)tex.InstanceId : 0L);
    }
}
