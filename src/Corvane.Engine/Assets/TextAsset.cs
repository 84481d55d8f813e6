using System.Runtime.InteropServices;
using System.Text;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>A file's bytes as an asset: scripts (".lua.bytes"), JSON, plain text or any binary data.</summary>
public sealed class TextAsset : EngineObject
{
    readonly ReadOnlyMemory<byte> _data;
    byte[]? _bytes;
    string? _text;

    /// <summary>Wraps the bytes; the asset owns the array from now on.</summary>
    public TextAsset(byte[] bytes, string name = "") : base(name) => _data = _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>Wraps read-only bytes without copying them (a bundle's asset is a slice of the bundle's bytes).</summary>
    public TextAsset(ReadOnlyMemory<byte> data, string name = "") : base(name) => _data = data;

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? ""), name) => _text = text;

    /// <summary>The bytes, without a copy.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>The raw bytes as an array of their own (scripts go to the Lua runtime unchanged); made on first use when the asset wraps a slice.</summary>
    public byte[] Bytes => _bytes ??= ArrayOf(_data);

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= Decode(_data.Span);

    /// <summary>UTF-8 bytes as text, without a byte-order mark.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The array behind <paramref name="data"/> when it covers all of one, else a copy.</summary>
    internal static byte[] ArrayOf(ReadOnlyMemory<byte> data) =>
        MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length ? segment.Array : data.ToArray();

    public override string ToString() => Text;

    internal override void DestroyNow() => IsDestroyed = true;
}
