using Corvane.Engine.Core;

namespace Corvane.Engine.Render;

/// <summary>Pixel formats a render texture can hold.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA.</summary>
    Default,
    /// <summary>The platform's high-dynamic-range colour format.</summary>
    DefaultHdr,
    Argb32,
    ArgbHalf,
    Depth,
}

/// <summary>The GPU side of a render texture, made by the window backend on first use.</summary>
public interface IBackendRenderTarget : IDisposable { }

/// <summary>
/// A texture cameras draw into. Its GPU storage is made when the texture is created or first drawn
/// into, and freed by <see cref="Release"/>. Temporary textures come from a pool of released ones;
/// one left unused in the pool for <see cref="UnusedFramesKept"/> frames is destroyed.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    /// <summary>Frames a pooled texture waits for a taker before its storage is freed (a texture borrowed every frame stays).</summary>
    public const int UnusedFramesKept = 15;

    static readonly List<RenderTexture> Free = new();
    static readonly HashSet<RenderTexture> Lent = new();

    int _pooledAtFrame;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Default, string name = "") : base(name)
    {
        if (Assets.TextureLimits.Refusal(width, height) is { } refusal) throw new ArgumentOutOfRangeException(nameof(width), "Render texture: " + refusal + ".");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), $"Depth buffer bits must be 0, 16, 24 or 32, got {depth}.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Bits of the depth buffer asked for (0 for none).</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    public Assets.FilterMode FilterMode { get; set; } = Assets.FilterMode.Bilinear;

    public bool IsCreated { get; private set; }
    /// <summary>True while lent out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary => Lent.Contains(this);

    /// <summary>The GPU copy, when a window backend made one.</summary>
    public IBackendRenderTarget? BackendTarget { get; set; }

    /// <summary>Raised each time a camera finishes drawing into it.</summary>
    public int Version { get; internal set; }

    public bool Create()
    {
        if (IsDestroyed) return false;
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the GPU storage; the texture is made again on its next use.</summary>
    public void Release()
    {
        BackendTarget?.Dispose();
        BackendTarget = null;
        IsCreated = false;
    }

    /// <summary>A texture of that description from the pool of released ones, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        for (int i = 0; i < Free.Count; i++)
        {
            var t = Free[i];
            if (t.Width != width || t.Height != height || t.Depth != depth || t.Format != format) continue;
            Free.RemoveAt(i);
            Lent.Add(t);
            return t;
        }
        var made = new RenderTexture(width, height, depth, format, $"TempBuffer {width}x{height}");
        made.Create();
        Lent.Add(made);
        return made;
    }

    /// <summary>Gives a temporary texture back to the pool; anything else is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture == null || !Lent.Remove(texture)) return;
        if (texture.IsDestroyed) return;
        texture._pooledAtFrame = World.IsRunning ? World.Current.Clock.FrameCount : 0;
        Free.Add(texture);
    }

    /// <summary>Destroys the pooled textures nobody took for <see cref="UnusedFramesKept"/> frames; run once a frame.</summary>
    internal static void DestroyUnused(int frame)
    {
        for (int i = Free.Count - 1; i >= 0; i--)
            if (frame - Free[i]._pooledAtFrame >= UnusedFramesKept) Free[i].DestroyNow();
    }

    /// <summary>Textures waiting in the pool.</summary>
    public static int PooledCount => Free.Count;

    /// <summary>Frees every pooled and lent texture's GPU storage and forgets them (a window closing, a fresh run).</summary>
    public static void ResetPool()
    {
        foreach (var t in Free) t.Release();
        foreach (var t in Lent) t.Release();
        Free.Clear();
        Lent.Clear();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        Release();
        Lent.Remove(this);
        Free.Remove(this);
        IsDestroyed = true;
    }
}
