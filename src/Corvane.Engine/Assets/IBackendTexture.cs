namespace Corvane.Engine.Assets;

/// <summary>
/// A texture's copy on the GPU, made by the window backend the first time the texture is drawn.
/// The headless backend never makes one; textures there live on the CPU only.
/// </summary>
public interface IBackendTexture : IDisposable
{
    /// <summary>The texture content version this copy was last uploaded from.</summary>
    int UploadedVersion { get; }
}
