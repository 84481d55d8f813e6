using System.Runtime.InteropServices;

namespace Corvane.Engine.Runtime;

/// <summary>
/// The C heap shared by the native libraries (the GL driver, raylib, Lua). Freed blocks stay resident
/// until the allocator is asked to give them back: after a big release (the launch logo's frames, an
/// asset sweep) the window's process otherwise kept several megabytes nobody uses.
/// </summary>
public static partial class NativeHeap
{
    static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns free pages of the C heap to the system; false when none went or the C library cannot.</summary>
    public static bool Trim()
    {
        if (_unavailable) return false;
        try { return malloc_trim(0) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // a C library without it (musl)
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
