namespace Corvane.Engine.Assets;

/// <summary>
/// The largest side a texture or render texture may have: the device's own limit once a window
/// backend has read it, and never more than a sane maximum, so that a size from a file or template
/// cannot make the engine allocate gigabytes.
/// </summary>
public static class TextureLimits
{
    /// <summary>The largest side made on any device.</summary>
    public const int SaneMaximum = 8192;

    static int _device = int.MaxValue;

    /// <summary>The graphics device's limit (unlimited until a backend sets it).</summary>
    public static int DeviceMaximum
    {
        get => _device;
        set => _device = value > 0 ? value : int.MaxValue;
    }

    public static int MaxSide => Math.Min(SaneMaximum, _device);

    /// <summary>Why a texture of this size cannot be made, or null when it can.</summary>
    public static string? Refusal(long width, long height)
    {
        if (width <= 0 || height <= 0) return $"a texture of {width}x{height} is empty";
        int max = MaxSide;
        return width > max || height > max ? $"a texture of {width}x{height} is larger than the largest side allowed here ({max})" : null;
    }
}
