using Corvane.Engine.Core;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>Turns an entry's bytes into assets; shared by bundles and the packaged resources.</summary>
internal static class AssetDecoder
{
    /// <summary>The type an entry loads as when no type is asked for.</summary>
    public static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(SceneTemplate),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Skeleton => typeof(Skeletal.SkeletonData),
        AssetKind.Clip => typeof(Animation.AnimationClip),
        _ => typeof(object),
    };

    /// <summary>The concrete type an entry of this kind gives for a wanted type, or null when it cannot give one.</summary>
    public static Type? ResultType(AssetKind kind, Type wanted, bool isAtlas)
    {
        var natural = NaturalType(kind);
        if (wanted.IsAssignableFrom(natural)) return natural;
        if (kind == AssetKind.Texture && wanted == typeof(Sprite)) return typeof(Sprite);
        if (kind == AssetKind.Texture && wanted == typeof(SpriteAtlas) && isAtlas) return typeof(SpriteAtlas);
        if (kind is AssetKind.Template or AssetKind.Material or AssetKind.Skeleton or AssetKind.Clip && wanted == typeof(TextAsset)) return typeof(TextAsset);
        return null;
    }

    /// <summary>False when an entry gives <paramref name="result"/> only by being read as text.</summary>
    public static bool IsOwnKind(AssetKind kind, Type result) => result != typeof(TextAsset) || kind == AssetKind.Text;

    /// <summary>Builds a non-picture asset of <paramref name="result"/> type.</summary>
    /// <param name="templateBase">Base directory handed to templates for their relative asset paths.</param>
    /// <param name="findTexture">Finds a material's texture by full asset name.</param>
    public static object Build(string fullName, AssetKind kind, Type result, ReadOnlyMemory<byte> data, string? templateBase, Func<string, Texture2D?> findTexture)
    {
        var shortName = AssetPaths.ShortName(fullName);
        if (result == typeof(TextAsset)) return new TextAsset(data, shortName);
        switch (kind)
        {
            case AssetKind.Material:
                var json = CanonicalJson.ParseObject(data.Span, fullName) ?? throw new InvalidDataException($"{fullName} is empty.");
                return MaterialCodec.Decode(json, shortName, findTexture);
            case AssetKind.Template:
                var text = TextAsset.Decode(data.Span);
                try { return SceneTemplate.Parse(text, shortName.Split('.')[0], templateBase); }
                catch (FormatException e) { throw new InvalidDataException(e.Message); }
            case AssetKind.Audio:
                return AudioClip.Decode(TextAsset.ArrayOf(data), AssetPaths.Extension(fullName), shortName);
            case AssetKind.Mesh:
                return MeshCodec.Decode(data.Span, shortName);
            case AssetKind.Manifest:
                return AssetBundleManifest.Parse(data.Span);
            case AssetKind.Skeleton:
                try { return Skeletal.SkeletonData.Parse(TextAsset.Decode(data.Span), AssetPaths.BaseName(fullName)); }
                catch (FormatException e) { throw new InvalidDataException(e.Message); }
            case AssetKind.Clip:
                // Sprites are found the way template pictures are, so bundles and loose files share one path.
                try { return Animation.ClipFormat.Parse(TextAsset.Decode(data.Span), AssetPaths.BaseName(fullName), s => (Sprite)TemplateAssets.Resolve(s, typeof(Sprite), templateBase)); }
                catch (FormatException e) { throw new InvalidDataException(e.Message); }
            default:
                throw new InvalidDataException($"{fullName} cannot be loaded as {result.Name}.");
        }
    }

    /// <summary>Decodes a picture's pixels (safe on any thread).</summary>
    public static (int w, int h, byte[] rgba) DecodePixels(ReadOnlySpan<byte> data, string fullName) => ImageCodec.Decode(data, fullName);

    /// <summary>The texture of pixels decoded from <paramref name="encoded"/>, which it keeps (and owns from now on).</summary>
    public static Texture2D MakeTexture((int w, int h, byte[] rgba) pixels, string fullName, TextureImport import, byte[] encoded)
    {
        var texture = Texture2D.Decoded(pixels.w, pixels.h, pixels.rgba, AssetPaths.ShortName(fullName), encoded);
        texture.FilterMode = import.Filter;
        return texture;
    }
}
