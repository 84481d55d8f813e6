namespace Corvane.Lua;

/// <summary>
/// The part of a script file that the runtime's own file loader would hand to its parser.
/// PUC Lua's file loader skips a first line starting with '#' (keeping the line count) and,
/// when byte code follows, everything before the byte code's signature; LuaJIT's lexer does
/// both itself, so its files load as they are.
/// </summary>
internal static class ScriptFileChunk
{
    const byte Hash = (byte)'#', NewLine = (byte)'\n', ByteCodeSignature = 0x1b;

    public static ReadOnlySpan<byte> Of(ReadOnlySpan<byte> file, LuaRuntimeKind runtime)
    {
        if (runtime != LuaRuntimeKind.Lua51 || file.Length == 0 || file[0] != Hash) return file;
        int end = file.IndexOf(NewLine);
        if (end < 0) return "\n"u8;
        if (end + 1 < file.Length && file[end + 1] == ByteCodeSignature) return file[(end + 1)..];
        return file[end..];
    }
}
