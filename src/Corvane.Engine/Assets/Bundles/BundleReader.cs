using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>A bundle file that cannot be read: not a bundle, another version, truncated or damaged.</summary>
public sealed class BundleFormatException(string message) : IOException(message);

/// <summary>
/// Reads a bundle file's table without touching the data; each asset's bytes are read, and checked
/// against their CRC, only when asked for. Every number from the file is checked before it is used.
/// The file stays open until <see cref="Dispose"/>: every asset is one positioned read on that handle.
/// Safe to use from any thread.
/// </summary>
public sealed class BundleReader : IDisposable
{
    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    readonly Dictionary<string, int> _byName;
    readonly Source _source;

    BundleReader(string path, Source source, BundleEntry[] entries, long bodyLength)
    {
        Path = path;
        _source = source;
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
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try { return Read(new Source(file, null), path); }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Checks a bundle held in memory (used for signature checks and tests).</summary>
    public static BundleReader Parse(byte[] bundle, string what = "bundle") => Read(new Source(null, bundle), what);

    /// <summary>Closes the file; reading an asset afterwards throws <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose() => _source.File?.Dispose();

    static BundleReader Read(Source source, string path)
    {
        long fileLength = source.Length;
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        if (fileLength < BundleFormat.HeaderSize || source.ReadAt(header, 0) < header.Length)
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
        if (source.ReadAt(table, BundleFormat.HeaderSize) < table.Length) throw Bad(path, "its table is truncated");
        if (Crc32.HashToUInt32(table) != tableCrc) throw Bad(path, "its table is damaged (checksum mismatch)");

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
        return new BundleReader(path, source, entries, (long)bodyLength);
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
        if (_source.ReadAt(data, entry.Offset) < data.Length) throw Bad(Path, $"it was truncated after it was opened ('{entry.Name}' is cut short)");
        if (Crc32.HashToUInt32(data) != entry.Crc) throw Bad(Path, $"'{entry.Name}' is damaged (checksum mismatch)");
        return data;
    }

    /// <summary>The open file, or the bytes of a bundle parsed from memory.</summary>
    readonly record struct Source(SafeFileHandle? File, byte[]? Bytes)
    {
        public long Length => File != null ? RandomAccess.GetLength(File) : Bytes!.Length;

        /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/>; fewer bytes only at the end of the file.</summary>
        public int ReadAt(Span<byte> into, long offset)
        {
            if (File == null)
            {
                int n = (int)Math.Clamp(Bytes!.Length - offset, 0, into.Length);
                Bytes.AsSpan((int)offset, n).CopyTo(into);
                return n;
            }
            int done = 0;
            while (done < into.Length)
            {
                int read = RandomAccess.Read(File, into[done..], offset + done);
                if (read == 0) break;
                done += read;
            }
            return done;
        }
    }

    static BundleFormatException Bad(string path, string why) => new($"'{path}' cannot be read as an asset bundle: {why}.");
}
