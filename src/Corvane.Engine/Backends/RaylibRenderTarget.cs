using Corvane.Engine.Render;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>The GPU side of a render texture: a framebuffer with a colour texture and a depth buffer.</summary>
internal sealed class RaylibRenderTarget : IBackendRenderTarget
{
    bool _disposed;

    RaylibRenderTarget(RenderTexture2D native) => Native = native;

    public RenderTexture2D Native { get; }

    public static RaylibRenderTarget For(RenderTexture texture, List<RaylibRenderTarget> owned)
    {
        if (texture.BackendTarget is RaylibRenderTarget t && !t._disposed) return t;
        texture.Create();
        // Always with depth: scene cameras need it to sort their surfaces, whatever the texture asked for.
        var native = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(native.Texture, texture.FilterMode == Assets.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(native.Texture, TextureWrap.Clamp);
        t = new RaylibRenderTarget(native);
        texture.BackendTarget = t;
        owned.Add(t);
        return t;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(Native);
    }
}
