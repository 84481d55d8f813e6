using System.Text;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets;

/// <summary>A file's bytes as an asset: scripts (".lua.bytes"), JSON, plain text or any binary data.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] _bytes;
    string? _text;

    /// <summary>Wraps the bytes; the asset owns the array from now on.</summary>
    public TextAsset(byte[] bytes, string name = "") : base(name) => _bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? ""), name) => _text = text;

    /// <summary>The raw bytes (scripts go to the Lua runtime unchanged).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= Decode(_bytes);

    static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;

    internal override void DestroyNow() => IsDestroyed = true;
}
