using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>A bundle file that cannot be read: not a bundle, another version, truncated or damaged.</summary>
public sealed class BundleFormatException(string message) : IOException(message);

/// <summary>
/// Reads a bundle file's table; each asset's bytes are checked against their CRC when first asked for.
/// Every number from the file is checked before it is used. A file of up to
/// <see cref="WholeReadLimit"/> bytes is read whole at opening and its assets are slices of
/// that read; a larger one stays open until <see cref="Dispose"/> and every asset is one positioned read.
/// Safe to use from any thread.
/// </summary>
public sealed class BundleReader : IDisposable
{
    /// <summary>
    /// Files up to this size are read whole when opened: one read instead of one per asset, and no handle
    /// kept; what it costs is the unread assets' bytes held while the bundle is loaded.
    /// </summary>
    public const int WholeReadLimit = 1 << 20;

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    readonly BundleEntry[] _entries;
    readonly Dictionary<string, int> _byName;
    readonly BundleSource _source;
    // Checked entries of a source that cannot change; a file read again is checked again.
    readonly bool[] _checked;

    BundleReader(string path, BundleSource source, BundleEntry[] entries, Dictionary<string, int> byName, long bodyLength)
    {
        Path = path;
        _source = source;
        _entries = entries;
        Entries = entries;
        _byName = byName;
        Names = Array.AsReadOnly(Array.ConvertAll(entries, e => e.Name));
        _checked = new bool[entries.Length];
        BodyLength = bodyLength;
    }

    public string Path { get; }

    /// <summary>The table in file order (sorted by name).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>The entries' names in table order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Header, table and data; a signature trailer may follow.</summary>
    public long BodyLength { get; }

    public BundleEntry? Find(string lowerCaseName) => _byName.TryGetValue(lowerCaseName, out var i) ? _entries[i] : null;

    /// <summary>Opens and checks the file's header and table.</summary>
    /// <exception cref="BundleFormatException">The file is not a readable bundle.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static BundleReader Open(string path)
    {
        var source = BundleSource.Open(path, out var head);
        try { return Read(source, head.Span, path); }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>Checks a bundle held in memory (used for signature checks and tests).</summary>
    public static BundleReader Parse(byte[] bundle, string what = "bundle") => Read(BundleSource.FromBytes(bundle), bundle, what);

    /// <summary>Closes the file, or lets its bytes go; reading an asset afterwards throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose() => _source.Dispose();

    static BundleReader Read(BundleSource source, ReadOnlySpan<byte> head, string path)
    {
        long fileLength = source.Length;
        if (fileLength < BundleFormat.HeaderSize || head.Length < BundleFormat.HeaderSize)
            throw Bad(path, "it is too short to be a bundle");
        var header = head[..BundleFormat.HeaderSize];
        if (!header[..8].SequenceEqual(BundleFormat.Magic)) throw Bad(path, "it is not an asset bundle");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != BundleFormat.Version) throw Bad(path, $"it has format version {version}; this engine reads version {BundleFormat.Version}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        ulong bodyLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);

        if (tableLength > BundleFormat.MaxTableBytes || BundleFormat.HeaderSize + (long)tableLength > fileLength)
            throw Bad(path, "its table runs past the end of the file (truncated?)");
        if (bodyLength > (ulong)fileLength) throw Bad(path, $"it is truncated ({fileLength} of {bodyLength} bytes)");
        if (bodyLength < (ulong)(BundleFormat.HeaderSize + tableLength)) throw Bad(path, "its header is inconsistent");
        if ((ulong)count * BundleFormat.MinEntryBytes > tableLength) throw Bad(path, "its entry count does not fit its table");

        // The first read usually holds the table too.
        int tableEnd = BundleFormat.HeaderSize + (int)tableLength;
        var table = tableEnd <= head.Length ? head[BundleFormat.HeaderSize..tableEnd] : source.Read(BundleFormat.HeaderSize, (int)tableLength).Span;
        if (table.Length < tableLength) throw Bad(path, "its table is truncated");
        if (BundleChecksum.Compute(table) != tableCrc) throw Bad(path, "its table is damaged (checksum mismatch)");

        long dataStart = tableEnd;
        var entries = new BundleEntry[count];
        var byName = new Dictionary<string, int>((int)count, StringComparer.Ordinal);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[Need(table, ref p, 2, path)..]);
            if (nameLength > BundleFormat.MaxNameBytes) throw Bad(path, $"entry {i} has a name of {nameLength} bytes");
            int nameAt = Need(table, ref p, nameLength, path);
            string name;
            try { name = StrictUtf8.GetString(table.Slice(nameAt, nameLength)); }
            catch (DecoderFallbackException) { throw Bad(path, $"entry {i} has a name that is not UTF-8"); }
            if (!BundleNames.IsValid(name, out var why)) throw Bad(path, $"entry {i} ('{name}') has a bad name: {why}");
            if (!byName.TryAdd(name, i)) throw Bad(path, $"it lists '{name}' twice");
            var kind = (AssetKind)table[Need(table, ref p, 1, path)];
            if (!Enum.IsDefined(kind)) throw Bad(path, $"'{name}' has an unknown asset kind {(int)kind}");
            uint importLength = BinaryPrimitives.ReadUInt32LittleEndian(table[Need(table, ref p, 4, path)..]);
            if (importLength > tableLength) throw Bad(path, $"'{name}' has import data longer than the table");
            int importAt = Need(table, ref p, (int)importLength, path);
            var import = table.Slice(importAt, (int)importLength).ToArray();
            if (import.Length > 0 && !IsJsonObject(import)) throw Bad(path, $"'{name}' has import data that is not a JSON object");
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(table[Need(table, ref p, 8, path)..]);
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(table[Need(table, ref p, 8, path)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table[Need(table, ref p, 4, path)..]);
            if (offset < (ulong)dataStart || offset > bodyLength || length > bodyLength - offset || length > int.MaxValue)
                throw Bad(path, $"'{name}' lies outside the bundle's data");
            entries[i] = new BundleEntry(name, kind, import, (long)offset, (long)length, crc, i);
        }
        if (p != table.Length) throw Bad(path, "its table has trailing bytes");
        return new BundleReader(path, source, entries, byName, (long)bodyLength);
    }

    static int Need(ReadOnlySpan<byte> table, ref int p, int n, string path)
    {
        if (n < 0 || p > table.Length - n) throw Bad(path, "its table is cut short");
        int at = p;
        p += n;
        return at;
    }

    static bool IsJsonObject(byte[] json)
    {
        try
        {
            StrictUtf8.GetCharCount(json);
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException) { return false; }
    }

    /// <summary>
    /// One entry's bytes, checked against the table's CRC. From a file read whole they are a slice of
    /// that read, not a copy: whoever keeps them keeps the bundle's bytes.
    /// </summary>
    public ReadOnlyMemory<byte> ReadData(BundleEntry entry)
    {
        int index = entry.Index;
        if ((uint)index >= (uint)_entries.Length || !ReferenceEquals(_entries[index], entry)) throw new ArgumentException($"'{entry.Name}' is not an entry of this bundle.", nameof(entry));
        var data = _source.Read(entry.Offset, (int)entry.Length);
        if (data.Length < entry.Length) throw Bad(Path, $"it was truncated after it was opened ('{entry.Name}' is cut short)");
        if (_checked[index]) return data;
        if (BundleChecksum.Compute(data.Span) != entry.Crc) throw Bad(Path, $"'{entry.Name}' is damaged (checksum mismatch)");
        if (_source.IsSnapshot) _checked[index] = true;
        return data;
    }

    static BundleFormatException Bad(string path, string why) => new($"'{path}' cannot be read as an asset bundle: {why}.");
}
