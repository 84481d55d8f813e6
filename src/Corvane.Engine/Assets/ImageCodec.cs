using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Engine.Assets;

/// <summary>Decodes and encodes pictures with raylib's image loader; needs no window.</summary>
internal static unsafe class ImageCodec
{
    static bool _quiet;

    /// <summary>Raylib logs every load at information level; only its warnings matter to us.</summary>
    internal static void QuietNativeLog()
    {
        if (_quiet) return;
        _quiet = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>The file type raylib wants (".png", ".jpg", ".gif") from the data's signature, or null.</summary>
    internal static string? SniffType(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G') return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        if (data.Length >= 6 && data[0] == 'G' && data[1] == 'I' && data[2] == 'F') return ".gif";
        return null;
    }

    static void CheckHeader(ReadOnlySpan<byte> data, string type, string what)
    {
        if (PictureHeader.Problem(data, type) is { } problem) throw new InvalidDataException($"{what} cannot be decoded: {problem}.");
    }

    /// <summary>Decodes PNG, JPEG or GIF (first frame) into RGBA rows, top row first.</summary>
    internal static (int width, int height, byte[] rgba) Decode(ReadOnlySpan<byte> data, string what)
    {
        var type = SniffType(data) ?? throw new InvalidDataException($"{what} is not a PNG, JPEG or GIF picture.");
        CheckHeader(data, type, what);
        QuietNativeLog();
        Image image;
        fixed (byte* p = data)
        {
            try { image = Raylib.LoadImageFromMemory(TypeName(type), p, data.Length); }
            catch (DllNotFoundException e) { throw NativeMissing(e); }
        }
        return TakePixels(ref image, what);
    }

    /// <summary>Decodes every frame of an animated GIF into RGBA rows of its own, top row first.</summary>
    internal static (int width, int height, byte[][] frames) DecodeAnimation(byte[] data, string what)
    {
        if (SniffType(data) != ".gif") throw new InvalidDataException($"{what} is not a GIF picture.");
        if (PictureHeader.AnimationProblem(data) is { } problem) throw new InvalidDataException($"{what} cannot be decoded: {problem}.");
        QuietNativeLog();
        int frames = 0;
        Image image;
        fixed (byte* p = data)
        {
            try { image = LoadImageAnimFromMemory(GifType, p, data.Length, &frames); }
            catch (DllNotFoundException e) { throw NativeMissing(e); }
        }
        // The loader reports one frame's height; the data holds every frame, already RGBA.
        if (image.Data == null || image.Width <= 0 || image.Height <= 0 || frames < 1)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            throw new InvalidDataException($"{what} could not be decoded as an animated picture.");
        }
        try
        {
            // One array per frame straight from the loader's buffer: a whole-clip copy would sit in
            // the large object heap until a full collection, doubling what a clip costs.
            int frameBytes = checked(image.Width * image.Height * 4);
            var rgba = new byte[frames][];
            for (int i = 0; i < frames; i++)
                rgba[i] = new ReadOnlySpan<byte>((byte*)image.Data + (long)i * frameBytes, frameBytes).ToArray();
            return (image.Width, image.Height, rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    static readonly sbyte* PngType = (sbyte*)Marshal.StringToHGlobalAnsi(".png");
    static readonly sbyte* JpegType = (sbyte*)Marshal.StringToHGlobalAnsi(".jpg");
    static readonly sbyte* GifType = (sbyte*)Marshal.StringToHGlobalAnsi(".gif");

    static sbyte* TypeName(string type) => type switch { ".png" => PngType, ".jpg" => JpegType, _ => GifType };

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    static extern Image LoadImageAnimFromMemory(sbyte* fileType, byte* fileData, int dataSize, int* frames);

    internal static Exception NativeMissing(Exception inner) =>
        new DllNotFoundException("The native raylib library could not be loaded (libraylib): " + inner.Message, inner);

    static (int, int, byte[]) TakePixels(ref Image image, string what)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"{what} could not be decoded as a picture.");
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return (image.Width, image.Height, rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Encodes RGBA rows (top row first) as a file of the given type (".png", or ".jpg" when raylib has it).</summary>
    internal static byte[] Encode(int width, int height, byte[] rgba, string fileType = ".png")
    {
        QuietNativeLog();
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var type = Marshal.StringToHGlobalAnsi(fileType);
            try
            {
                int size = 0;
                byte* bytes;
                try { bytes = Raylib.ExportImageToMemory(image, (sbyte*)type, &size); }
                catch (DllNotFoundException e) { throw NativeMissing(e); }
                if (bytes == null || size <= 0) throw new NotSupportedException($"Pictures cannot be encoded as '{fileType}' here.");
                try { return new ReadOnlySpan<byte>(bytes, size).ToArray(); }
                finally { Raylib.MemFree(bytes); }
            }
            finally { Marshal.FreeHGlobal(type); }
        }
    }
}
