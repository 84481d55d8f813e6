using System.Runtime.InteropServices;

namespace Corvane.Engine.Backends;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib's window start-up does not
/// survive a missing display, so the failure has to be found first and reported in one line.
/// The probe's connection stays open until the window is up: an X server resets when its last
/// client leaves and refuses connections meanwhile, so closing it first could make the window's
/// own connection fail on a display nobody else uses.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    readonly nint _x11, _display;
    readonly delegate* unmanaged<nint, int> _close;

    DisplayProbe(nint x11, nint display, delegate* unmanaged<nint, int> close)
    {
        _x11 = x11;
        _display = display;
        _close = close;
    }

    /// <summary>Opens the display; null with <paramref name="whyNot"/> set when a window cannot be opened.</summary>
    /// <returns>The open probe (nothing to hold where there is no X display to ask), to dispose once the window is up.</returns>
    public static DisplayProbe? Open(out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(0, 0, null);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return new DisplayProbe(0, 0, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            whyNot = "Cannot open a window: no display (DISPLAY is not set; run under xvfb-run or use --headless).";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            whyNot = "Cannot open a window: the X11 client library (libX11.so.6) is missing.";
            return null;
        }
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var handle = open(null);
        if (handle != 0) return new DisplayProbe(x11, handle, close);
        NativeLibrary.Free(x11);
        whyNot = $"Cannot open a window: the X display '{display}' cannot be reached.";
        return null;
    }

    public void Dispose()
    {
        if (_display != 0) _close(_display);
        if (_x11 != 0) NativeLibrary.Free(_x11);
    }
}
