namespace Corvane.Engine.Assets;

public sealed partial class WebRequest
{
    /// <summary>The decoded picture of a <see cref="GetTexture"/> request; null until done and when anything failed.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>
    /// Starts a GET of a PNG, JPEG or GIF; when it is done the picture has been decoded on the main
    /// thread into <see cref="Texture"/>, or <see cref="Error"/> says why there is none. Call on the main thread.
    /// </summary>
    public static WebRequest GetTexture(string url, TimeSpan? timeout = null)
    {
        var request = Get(url, timeout);
        // Completion runs on the main thread in a later queue drain, so this handler is always in place first.
        request.Completed += DecodeTexture;
        return request;
    }

    static void DecodeTexture(WebRequest request)
    {
        if (request.Error != null || request.Bytes == null) return;
        try
        {
            var name = Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ? Path.GetFileNameWithoutExtension(uri.AbsolutePath) : "";
            request.Texture = Texture2D.LoadFromBytes(request.Bytes, name);
        }
        catch (Exception e)
        {
            request.Error = "Picture could not be decoded: " + e.Message;
        }
    }
}
