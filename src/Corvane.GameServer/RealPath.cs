using System.Runtime.InteropServices;

namespace Corvane.GameServer;

/// <summary>The real path of an existing file or folder: every symbolic link on the way followed, as the system resolves it.</summary>
internal static partial class RealPath
{
    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Resolve(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(IntPtr p);

    /// <summary>The resolved path, or null when it does not exist (a dangling link, a missing file).</summary>
    public static string? Of(string path)
    {
        var p = Resolve(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { Free(p); }
    }
}
