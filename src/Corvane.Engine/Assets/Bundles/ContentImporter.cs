/*
 * Validates one content file by its kind and converts it to the name, settings, data and
 * references that a bundle entry needs. Import picks a branch from the name's kind, runs that
 * format's decoder or parser, and turns the expected failures into InvalidDataException.
 * Materials, meshes and clips are stored in a rewritten form, while pictures, templates,
 * skeletons, sounds and other files keep their bytes. References are gathered as full asset names,
 * which the packer later uses to find bundle dependencies. No state is kept between calls.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>A content file turned into what a bundle stores.</summary>
/// <param name="References">Full names of the other assets this one refers to (template pictures, material textures).</param>
public sealed record ImportedAsset(string Name, AssetKind Kind, byte[] Import, byte[] Data, IReadOnlyList<string> References);

/// <summary>
/// Turns content files into bundle entries, checking them on the way: pictures must decode and
/// their sprites fit, templates and materials must parse and refer only to assets inside the content
/// folder, meshes and sounds must decode. The packer and the packaged resources both use it.
/// </summary>
public static class ContentImporter
{
    /// <param name="fullName">The asset's full name (see <see cref="AssetPaths.FullName"/>).</param>
    /// <param name="sidecar">The picture's "NAME.import.json", if any.</param>
    /// <exception cref="InvalidDataException">The file cannot be used; the message says why.</exception>
    public static ImportedAsset Import(string fullName, byte[] bytes, JsonObject? sidecar = null)
    {
        var kind = AssetPaths.KindOf(fullName);
        var shortName = AssetPaths.ShortName(fullName);
        var refs = new List<string>();
        // Checked before the switch, so a stray settings file stops the import instead of being
        // dropped without notice.
        if (sidecar != null && kind != AssetKind.Texture) throw new InvalidDataException($"{fullName}: import settings apply to pictures only.");
        switch (kind)
        {
            case AssetKind.Texture:
            {
                var import = TextureImport.Parse(sidecar, shortName, fullName);
                int w, h;
                // The decoded pixels are thrown away: decoding proves the picture is readable and
                // gives the width and height that CheckFits needs. The bundle gets the encoded
                // bytes as they came.
                try { (w, h, _) = ImageCodec.Decode(bytes, fullName); }
                catch (InvalidDataException e) { throw new InvalidDataException($"{fullName}: not a readable picture ({e.Message})"); }
                import.CheckFits(w, h, fullName);
                // Empty Import bytes mean the picture had no sidecar. A sidecar is stored in
                // canonical form, so its layout does not affect the bundle's bytes.
                return new ImportedAsset(fullName, kind, sidecar == null ? Array.Empty<byte>() : CanonicalJson.Bytes(sidecar), bytes, refs);
            }
            case AssetKind.Material:
            {
                var json = ParseJson(bytes, fullName);
                // Canonicalize calls this function for each texture slot that holds text. It
                // returns the full name to store and also adds it to refs, so a picture used in
                // two slots is listed twice.
                var canonical = MaterialCodec.Canonicalize(json, fullName, t =>
                {
                    var target = AssetPaths.Resolve(AssetPaths.Folder(fullName), t) ?? throw new InvalidDataException($"{fullName}: texture '{t}' leaves the content folder.");
                    if (AssetPaths.KindOf(target) != AssetKind.Texture) throw new InvalidDataException($"{fullName}: '{t}' is not a picture.");
                    refs.Add(target);
                    return target;
                });
                return new ImportedAsset(fullName, kind, Array.Empty<byte>(), CanonicalJson.Bytes(canonical), refs);
            }
            case AssetKind.Template:
            {
                string text = Utf8(bytes, fullName);
                // Parsed for its errors alone; the template object is dropped.
                try { SceneTemplate.Parse(text, shortName); }
                catch (FormatException e) { throw new InvalidDataException($"{fullName}: {e.Message}"); }
                // The template's own bytes are stored, so its asset paths stay relative to its
                // folder, and only refs holds the resolved names. Materials and clips differ:
                // there the full names replace the paths in the data.
                foreach (var path in TemplateAssetPaths(JsonNode.Parse(text)))
                    refs.Add(AssetPaths.Resolve(AssetPaths.Folder(fullName), path) ?? throw new InvalidDataException($"{fullName}: asset '{path}' leaves the content folder."));
                return new ImportedAsset(fullName, kind, Array.Empty<byte>(), bytes, refs);
            }
            case AssetKind.Mesh:
            {
                // The JSON is replaced by MeshCodec's binary layout, so reading the entry back
                // takes MeshCodec.Decode, not FromJson.
                var mesh = MeshCodec.FromJson(ParseJson(bytes, fullName), shortName);
                return new ImportedAsset(fullName, kind, Array.Empty<byte>(), MeshCodec.Encode(mesh), refs);
            }
            case AssetKind.Skeleton:
                try { Skeletal.SkeletonData.Parse(Utf8(bytes, fullName), AssetPaths.BaseName(fullName)); }
                catch (FormatException e) { throw new InvalidDataException($"{fullName}: {e.Message}"); }
                return new ImportedAsset(fullName, kind, Array.Empty<byte>(), bytes, refs);
            case AssetKind.Clip:
            {
                JsonObject clip;
                // The clip is kept as a JSON tree because the loop below edits it in place.
                // ParseObject is given the full name for its messages, so no prefix is added here.
                try { clip = Animation.ClipFormat.ParseObject(Utf8(bytes, fullName), fullName); }
                catch (FormatException e) { throw new InvalidDataException(e.Message); }
                foreach (var key in Animation.ClipFormat.SpriteKeys(clip))
                {
                    var path = (string)key["sprite"]!;
                    var target = AssetPaths.Resolve(AssetPaths.Folder(fullName), path) ?? throw new InvalidDataException($"{fullName}: sprite '{path}' leaves the content folder.");
                    if (AssetPaths.KindOf(target) != AssetKind.Texture) throw new InvalidDataException($"{fullName}: '{path}' is not a picture.");
                    // Writes the full name into the tree that is serialized at the end, so the
                    // stored clip no longer depends on its folder.
                    key["sprite"] = target;
                    refs.Add(target);
                }
                // Checks the whole clip after the sprite paths were replaced. The lookup returns
                // null for each sprite, so no picture has to be loaded for this check.
                try { Animation.ClipFormat.Parse(clip.ToJsonString(), AssetPaths.BaseName(fullName), _ => null); }
                catch (FormatException e) { throw new InvalidDataException($"{fullName}: {e.Message}"); }
                return new ImportedAsset(fullName, kind, Array.Empty<byte>(), CanonicalJson.Bytes(clip), refs);
            }
            case AssetKind.Audio:
                // Decoded as a check only; the encoded bytes are stored. An unsupported format is
                // reported in the same way as a damaged file.
                try { AudioClip.Decode(bytes, AssetPaths.Extension(fullName), fullName); }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException) { throw new InvalidDataException($"{fullName}: not a readable sound ({e.Message})"); }
                return new ImportedAsset(fullName, kind, Array.Empty<byte>(), bytes, refs);
            default:
                // A kind without a case above is stored as Text, whatever KindOf returned, and its
                // content is not checked.
                return new ImportedAsset(fullName, AssetKind.Text, Array.Empty<byte>(), bytes, refs);
        }
    }

    /// <summary>Every { "asset": "path" } value of a template, in document order.</summary>
    public static IEnumerable<string> TemplateAssetPaths(JsonNode? node) => AssetHolders(node).Select(h => (string)h["asset"]!);

    /// <summary>Every { "asset": "path" } object of a template, in document order.</summary>
    public static IEnumerable<JsonObject> AssetHolders(JsonNode? node)
    {
        // Case order matters: the holder case must come before the general object case. { "asset":
        // "a.png" } is yielded and not searched further, while { "asset": "a.png", "x": 1 } has
        // two members and is searched like any other object. A null node or a plain value yields
        // nothing.
        switch (node)
        {
            case JsonObject o when o.Count == 1 && o["asset"] is JsonValue v && v.GetValueKind() == JsonValueKind.String:
                yield return o;
                break;
            case JsonObject o:
                // The copy lets a caller change this object while the lazy walk is still running;
                // changing the collection being enumerated would throw.
                foreach (var (_, child) in o.ToList()) foreach (var h in AssetHolders(child)) yield return h;
                break;
            case JsonArray a:
                foreach (var child in a.ToList()) foreach (var h in AssetHolders(child)) yield return h;
                break;
        }
    }

    static JsonObject ParseJson(byte[] bytes, string what) =>
        CanonicalJson.ParseObject(bytes, what) ?? throw new InvalidDataException($"{what} is empty.");

    static string Utf8(byte[] bytes, string what)
    {
        // Strict decoding: invalid bytes throw instead of becoming replacement characters. A
        // leading three-byte UTF-8 mark is skipped, because GetString would keep it as a first
        // character that JSON does not allow.
        try { return new UTF8Encoding(false, true).GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"{what} is not UTF-8 text."); }
    }
}
