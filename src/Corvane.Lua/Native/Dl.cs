using System.Runtime.InteropServices;

namespace Corvane.Lua.Native;

/// <summary>dlopen with RTLD_GLOBAL: the native modules take their lua_* symbols from the process.</summary>
internal static unsafe class Dl
{
    const int RTLD_NOW = 2;
    const int RTLD_NOLOAD = 4;
    const int RTLD_GLOBAL = 0x100;

    [DllImport("libc.so.6", EntryPoint = "dlopen")] static extern IntPtr dlopen(byte* file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlsym")] static extern IntPtr dlsym(IntPtr handle, byte* name);
    [DllImport("libc.so.6", EntryPoint = "dlerror")] static extern byte* dlerror();
    [DllImport("libc.so.6", EntryPoint = "dlclose")] static extern int dlclose(IntPtr handle);

    public static IntPtr OpenGlobal(string path, out string? error)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes)
        {
            dlerror(); // binds the entry point now: binding it after a failure would clear the message
            var h = dlopen(p, RTLD_NOW | RTLD_GLOBAL);
            error = h == IntPtr.Zero ? LastError() : null;
            return h;
        }
    }

    /// <summary>True when the library is in the process already (preloaded, or opened before).</summary>
    public static bool IsLoaded(string path)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        fixed (byte* p = bytes) return dlopen(p, RTLD_NOW | RTLD_NOLOAD) != IntPtr.Zero;
    }

    public static void Close(IntPtr handle) => dlclose(handle);

    public static IntPtr Symbol(IntPtr handle, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return dlsym(handle, p);
    }

    static string LastError()
    {
        var e = dlerror();
        return e == null ? "unknown error" : Marshal.PtrToStringUTF8((IntPtr)e) ?? "unknown error";
    }
}
