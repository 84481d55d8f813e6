using System.Runtime.InteropServices;

namespace Corvane.Lua.Native;

/// <summary>The libc calls that map pages of the address space and set what they may do.</summary>
internal static class Pages
{
    public const int PROT_NONE = 0, PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4;
    public const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;
    public static readonly IntPtr MapFailed = new(-1);

    [DllImport("libc.so.6")] public static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6")] public static extern int munmap(IntPtr addr, nuint length);
    [DllImport("libc.so.6")] public static extern int mprotect(IntPtr addr, nuint length, int prot);
}
