using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>A bundle file that cannot be read: not a bundle, another version, truncated or damaged.</summary>
public sealed class BundleFormatException(string message) : IOException(message);

/// <summary>
/// Reads a bundle file's table without touching the data; each asset's bytes are read, and checked
/// against their CRC, only when asked for. Every number from the file is checked before it is used.
/// Safe to use from any thread.
/// </summary>
public sealed class BundleReader
{
    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    readonly Dictionary<string, int> _byName;

    BundleReader(string path, BundleEntry[] entries, long bodyLength)
    {
        Path = path;
        Entries = entries;
        BodyLength = bodyLength;
        _byName = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++) _byName[entries[i].Name] = i;
    }

    public string Path { get; }

    /// <summary>The table in file order (sorted by name).</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Header, table and data; a signature trailer may follow.</summary>
    public long BodyLength { get; }

    public BundleEntry? Find(string lowerCaseName) => _byName.TryGetValue(lowerCaseName, out var i) ? Entries[i] : null;

    /// <summary>Opens and checks the file's header and table.</summary>
    /// <exception cref="BundleFormatException">The file is not a readable bundle.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static BundleReader Open(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        return Read(fs, path);
    }

    /// <summary>Checks a bundle held in memory (used for signature checks and tests).</summary>
    public static BundleReader Parse(byte[] bundle, string what = "bundle")
    {
        using var ms = new MemoryStream(bundle, writable: false);
        return Read(ms, what);
    }

    static BundleReader Read(Stream fs, string path)
    {
        long fileLength = fs.Length;
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (fileLength < BundleFormat.HeaderSize || fs.ReadAtLeast(header, header.Length, false) < header.Length)
            throw Bad(path, "it is too short to be a bundle");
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

        var table = new byte[tableLength];
        if (fs.ReadAtLeast(table, table.Length, false) < table.Length) throw Bad(path, "its table is truncated");
        if (Crc32.Compute(table) != tableCrc) throw Bad(path, "its table is damaged (checksum mismatch)");

        long dataStart = BundleFormat.HeaderSize + tableLength;
        var entries = new BundleEntry[count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(Need(table, ref p, 2, path)));
            if (nameLength > BundleFormat.MaxNameBytes) throw Bad(path, $"entry {i} has a name of {nameLength} bytes");
            int nameAt = Need(table, ref p, nameLength, path);
            string name;
            try { name = StrictUtf8.GetString(table, nameAt, nameLength); }
            catch (DecoderFallbackException) { throw Bad(path, $"entry {i} has a name that is not UTF-8"); }
            if (!BundleNames.IsValid(name, out var why)) throw Bad(path, $"entry {i} ('{name}') has a bad name: {why}");
            if (!seen.Add(name)) throw Bad(path, $"it lists '{name}' twice");
            var kind = (AssetKind)table[Need(table, ref p, 1, path)];
            if (!Enum.IsDefined(kind)) throw Bad(path, $"'{name}' has an unknown asset kind {(int)kind}");
            uint importLength = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(Need(table, ref p, 4, path)));
            if (importLength > tableLength) throw Bad(path, $"'{name}' has import data longer than the table");
            int importAt = Need(table, ref p, (int)importLength, path);
            var import = table.AsSpan(importAt, (int)importLength).ToArray();
            if (import.Length > 0 && !IsJsonObject(import)) throw Bad(path, $"'{name}' has import data that is not a JSON object");
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(Need(table, ref p, 8, path)));
            ulong length = BinaryPrimitives.ReadUInt64LittleEndian(table.AsSpan(Need(table, ref p, 8, path)));
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(Need(table, ref p, 4, path)));
            if (offset < (ulong)dataStart || offset > bodyLength || length > bodyLength - offset || length > int.MaxValue)
                throw Bad(path, $"'{name}' lies outside the bundle's data");
            entries[i] = new BundleEntry(name, kind, import, (long)offset, (long)length, crc);
        }
        if (p != table.Length) throw Bad(path, "its table has trailing bytes");
        return new BundleReader(path, entries, (long)bodyLength);
    }

    static int Need(byte[] table, ref int p, int n, string path)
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

    /// <summary>Reads one entry's bytes from the file and checks them against the table's CRC.</summary>
    public byte[] ReadData(BundleEntry entry)
    {
        var data = new byte[entry.Length];
        using (var fs = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess))
        {
            if (fs.Length < BodyLength) throw Bad(Path, "it was truncated after it was opened");
            fs.Position = entry.Offset;
            if (fs.ReadAtLeast(data, data.Length, false) < data.Length) throw Bad(Path, $"'{entry.Name}' is truncated");
        }
        if (Crc32.Compute(data) != entry.Crc) throw Bad(Path, $"'{entry.Name}' is damaged (checksum mismatch)");
        return data;
    }

    static BundleFormatException Bad(string path, string why) => new($"'{path}' cannot be read as an asset bundle: {why}.");
}
