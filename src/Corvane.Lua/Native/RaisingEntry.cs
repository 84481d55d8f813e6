using System.Runtime.InteropServices;
using static Corvane.Lua.Native.Pages;

namespace Corvane.Lua.Native;

/// <summary>
/// A C function that calls a managed one and raises the Lua error it reports: a few bytes of x86-64
/// machine code. The managed function returns its result count, or -1 with the error's message on top
/// of the stack; the machine code then jumps to lua_error. By then the managed frames have returned,
/// and the jump leaves no frame of its own, so the error unwinds through the interpreter's frames alone,
/// as from a C function that ends with <c>return lua_error(L)</c>. Exports need no Lua wrapper around
/// them to raise, which would cost LuaJIT's compiled loops their way back from the call.
/// </summary>
internal static unsafe class RaisingEntry
{
    /// <summary>Makes the entry: <paramref name="managed"/> and <paramref name="raise"/> (lua_error) both take the lua_State.</summary>
    public static IntPtr Create(IntPtr managed, IntPtr raise)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
            throw new PlatformNotSupportedException("the Lua binding runs on x86-64 only");
        byte[] code =
        [
            0x53,                               // push rbx          (keeps L; aligns the stack for the call)
            0x48, 0x89, 0xFB,                   // mov rbx, rdi
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, // mov rax, managed
            0xFF, 0xD0,                         // call rax
            0x85, 0xC0,                         // test eax, eax
            0x78, 0x02,                         // js failed
            0x5B,                               // pop rbx
            0xC3,                               // ret
            0x48, 0x89, 0xDF,                   // failed: mov rdi, rbx
            0x5B,                               // pop rbx
            0x48, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0, // mov rax, raise
            0xFF, 0xE0,                         // jmp rax           (lua_error returns to our caller, never here)
        ];
        BitConverter.TryWriteBytes(code.AsSpan(6), (long)managed);
        BitConverter.TryWriteBytes(code.AsSpan(28), (long)raise);
        const nuint size = 4096;
        var page = mmap(IntPtr.Zero, size, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (page == MapFailed) throw new OutOfMemoryException("no page for the Lua binding's entry");
        code.CopyTo(new Span<byte>((void*)page, code.Length));
        if (mprotect(page, size, PROT_READ | PROT_EXEC) != 0) throw new InvalidOperationException("the Lua binding's entry cannot be made executable");
        return page;
    }
}
