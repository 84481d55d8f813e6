using System.Runtime.InteropServices;

namespace Corvane.Engine.Backends;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib's window start-up does not
/// survive a missing display, so the failure has to be found first and reported in one line.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "Cannot open a window: no display (DISPLAY is not set; run under xvfb-run or use --headless).";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "Cannot open a window: the X11 client library (libX11.so.6) is missing.";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var handle = open(null);
            if (handle == 0) return $"Cannot open a window: the X display '{display}' cannot be reached.";
            close(handle);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
