using System.Buffers.Binary;
using System.Text;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>
/// Collects assets and writes them as one bundle file. Entries are written sorted by name and
/// nothing time- or machine-dependent goes in, so the same assets always give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    readonly SortedDictionary<string, (AssetKind kind, byte[] import, byte[] data)> _assets = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    /// <summary>Adds an asset; its name must be a lower-case full asset name, unique in the bundle.</summary>
    public void Add(string name, AssetKind kind, byte[] data, byte[]? import = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        BundleNames.Check(name);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), $"Unknown asset kind {(int)kind}.");
        if (!_assets.TryAdd(name, (kind, import ?? Array.Empty<byte>(), data)))
            throw new ArgumentException($"The bundle already holds an asset named '{name}'.", nameof(name));
    }

    /// <summary>The whole file.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    public void WriteTo(Stream output)
    {
        var table = new MemoryStream();
        long dataStart = -1;
        // The table's size does not depend on the offsets, so measure it first.
        int tableLength = 0;
        foreach (var (name, a) in _assets) tableLength += BundleFormat.MinEntryBytes + Encoding.UTF8.GetByteCount(name) + a.import.Length;
        dataStart = BundleFormat.HeaderSize + tableLength;

        long offset = dataStart;
        Span<byte> num = stackalloc byte[8];
        foreach (var (name, a) in _assets)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteUInt16LittleEndian(num, (ushort)nameBytes.Length); table.Write(num[..2]);
            table.Write(nameBytes);
            table.WriteByte((byte)a.kind);
            BinaryPrimitives.WriteUInt32LittleEndian(num, (uint)a.import.Length); table.Write(num[..4]);
            table.Write(a.import);
            BinaryPrimitives.WriteUInt64LittleEndian(num, (ulong)offset); table.Write(num);
            BinaryPrimitives.WriteUInt64LittleEndian(num, (ulong)a.data.Length); table.Write(num);
            BinaryPrimitives.WriteUInt32LittleEndian(num, BundleChecksum.Compute(a.data)); table.Write(num[..4]);
            offset += a.data.Length;
        }
        var tableBytes = table.ToArray();
        if (tableBytes.Length != tableLength) throw new InvalidOperationException("Bundle table size was mismeasured.");
        if (tableLength > BundleFormat.MaxTableBytes) throw new InvalidOperationException("Too many assets for one bundle.");

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.WriteHeader(header, _assets.Count, tableLength, BundleChecksum.Compute(tableBytes), offset);
        output.Write(header);
        output.Write(tableBytes);
        foreach (var a in _assets.Values) output.Write(a.data);
    }
}

/// <summary>Rules for asset names inside bundles.</summary>
public static class BundleNames
{
    /// <summary>Throws unless <paramref name="name"/> is a usable asset name: non-empty, lower case, forward slashes, no "." or ".." segments.</summary>
    public static void Check(string name)
    {
        if (!IsValid(name, out var why)) throw new ArgumentException($"'{name}' is not a valid asset name: {why}.", nameof(name));
    }

    public static bool IsValid(string? name, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(name)) { why = "it is empty"; return false; }
        // Names are nearly always ASCII; only others need the full byte count and case mapping.
        bool ascii = Ascii.IsValid(name);
        if ((ascii ? name.Length : Encoding.UTF8.GetByteCount(name)) > BundleFormat.MaxNameBytes) { why = "it is too long"; return false; }
        if (ascii ? name.AsSpan().ContainsAnyInRange('A', 'Z') : name != name.ToLowerInvariant()) { why = "it has upper-case letters"; return false; }
        // One pass for the rest; the reasons keep their order.
        bool backslash = false, badSegment = false, control = false;
        int segmentStart = 0;
        for (int i = 0; i <= name.Length; i++)
        {
            char c = i < name.Length ? name[i] : '/';
            if (c == '/')
            {
                if (name.AsSpan(segmentStart, i - segmentStart) is [] or "." or "..") badSegment = true;
                segmentStart = i + 1;
            }
            else if (c == '\\') backslash = true;
            else if (char.IsControl(c)) control = true;
        }
        if (backslash || name[0] == '/' || name[^1] == '/') { why = "it must use inner '/' separators only"; return false; }
        if (badSegment) { why = "it has an empty, '.' or '..' segment"; return false; }
        if (control) { why = "it has control characters"; return false; }
        return true;
    }
}
