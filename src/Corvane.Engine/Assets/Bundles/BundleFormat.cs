using System.Buffers.Binary;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>What an entry of a bundle holds; decides how its bytes become an asset.</summary>
public enum AssetKind : byte
{
    /// <summary>A PNG or JPEG picture; import data may make it a sprite or a sprite atlas.</summary>
    Texture = 1,
    /// <summary>Any bytes: text, JSON, scripts (".lua.bytes").</summary>
    Text = 2,
    /// <summary>A material as canonical JSON, textures named by full asset name.</summary>
    Material = 3,
    /// <summary>A scene or object template (JSON).</summary>
    Template = 4,
    /// <summary>An encoded sound (WAV, Ogg Vorbis, MP3).</summary>
    Audio = 5,
    /// <summary>Mesh geometry in the binary layout of <see cref="MeshCodec"/>.</summary>
    Mesh = 6,
    /// <summary>The bundle manifest (JSON).</summary>
    Manifest = 7,
    /// <summary>A skeleton in the JSON format of <see cref="Skeletal.SkeletonData"/>.</summary>
    Skeleton = 8,
    /// <summary>A clip in the JSON format of <see cref="Animation.ClipFormat"/>, sprites named by full asset name.</summary>
    Clip = 9,
}

/// <summary>One asset of a bundle as the table lists it.</summary>
/// <param name="Name">Lower-case full asset name with extension, for example "assets/res/ui/icon.png".</param>
/// <param name="Import">Import settings as canonical JSON (empty for none).</param>
/// <param name="Offset">Start of the data in the file.</param>
/// <param name="Index">Place in the table.</param>
public sealed record BundleEntry(string Name, AssetKind Kind, byte[] Import, long Offset, long Length, uint Crc, int Index);

/// <summary>
/// The bundle file layout (little-endian), version 1:
/// <code>
/// header (32 bytes)  magic 89 'C' 'V' 'P' 'A' 'K' 0D 0A | u16 version | u16 flags | u32 entry count
///                    | u32 table length | u32 table CRC-32 | u64 body length
/// table              per entry: u16 name length, UTF-8 name | u8 kind | u32 import length, UTF-8 JSON
///                    | u64 offset | u64 length | u32 CRC-32 of the data
/// data               each entry's bytes at its offset, in table order
/// trailer (optional) u64 bundle version | signature bytes | u32 signature length | "CVSIG" 01 0D 0A  (see BundleSignature)
/// </code>
/// The body is header + table + data; a signature covers the body and the version. An older trailer,
/// "CVSIG" 00 0D 0A without a version, covers the body alone and reads as version 0.
/// </summary>
public static class BundleFormat
{
    public const int HeaderSize = 32;
    public const ushort Version = 1;
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'C', (byte)'V', (byte)'P', (byte)'A', (byte)'K', 0x0D, 0x0A];
    public static ReadOnlySpan<byte> SignatureMagic => [(byte)'C', (byte)'V', (byte)'S', (byte)'I', (byte)'G', 1, 0x0D, 0x0A];
    public static ReadOnlySpan<byte> UnversionedSignatureMagic => [(byte)'C', (byte)'V', (byte)'S', (byte)'I', (byte)'G', 0, 0x0D, 0x0A];

    /// <summary>Names longer than this are refused (they come from files that may be damaged).</summary>
    public const int MaxNameBytes = 1024;
    /// <summary>Tables longer than this are refused before anything is allocated for them.</summary>
    public const int MaxTableBytes = 256 << 20;

    /// <summary>The smallest possible table entry: empty name and import, offsets, CRC.</summary>
    internal const int MinEntryBytes = 2 + 1 + 4 + 8 + 8 + 4;

    internal static void WriteHeader(Span<byte> header, int count, int tableLength, uint tableCrc, long bodyLength)
    {
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)tableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], tableCrc);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)bodyLength);
    }
}
