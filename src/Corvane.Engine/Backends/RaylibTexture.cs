/*
 * Keeps an engine texture's pixels on the GPU and lets go of the decoded ones once they are
 * uploaded. For reuses the copy stored on the texture, refreshes it when the version differs, or
 * creates one and adds it to the owner's list.
 */
using Corvane.Engine.Assets;
using Raylib_cs;

namespace Corvane.Engine.Backends;

/// <summary>The GPU copy of a texture, uploaded by the window backend.</summary>
internal sealed unsafe class RaylibTexture : IBackendTexture
{
    RaylibTexture(Raylib_cs.Texture2D native, int version) { Native = native; UploadedVersion = version; }

    public Raylib_cs.Texture2D Native { get; private set; }
    public int UploadedVersion { get; private set; }
    bool _disposed;

    /// <summary>The texture's GPU copy, made or refreshed when its pixels changed since the last upload.</summary>
    public static RaylibTexture For(Assets.Texture2D texture, List<RaylibTexture> owned)
    {
        if (texture.BackendTexture is RaylibTexture gpu && !gpu._disposed)
        {
            if (gpu.UploadedVersion != texture.Version)
            {
                // The upload overwrites the existing GL texture, so its id stays valid. raylib
                // takes the size from Native, so the pixels must still have the size of the first
                // upload.
                fixed (byte* p = texture.PixelData) Raylib.UpdateTexture(gpu.Native, p);
                gpu.UploadedVersion = texture.Version;
                texture.ReleaseDecodedPixels();
            }
            return gpu;
        }
        Raylib_cs.Texture2D native;
        fixed (byte* p = texture.PixelData)
        {
            // The image only borrows the pinned pixels: the pointer holds within this block, and
            // raylib must not free it.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            native = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(native, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(native, TextureWrap.Clamp);
        // Drawing needs only the GPU copy from now on.
        texture.ReleaseDecodedPixels();
        gpu = new RaylibTexture(native, texture.Version);
        texture.BackendTexture = gpu;
        owned.Add(gpu);
        return gpu;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Once the window is closed its GL context is gone, and the texture with it.
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(Native);
    }
}
