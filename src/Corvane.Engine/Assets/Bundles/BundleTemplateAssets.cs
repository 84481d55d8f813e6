/*
 * Lets templates loaded from bundles refer to assets in loaded bundles: a module initializer
 * registers a resolver, which answers only when the base directory carries the bundle prefix.
 */
using System.Runtime.CompilerServices;
using Corvane.Engine.Core;

namespace Corvane.Engine.Assets.Bundles;

/// <summary>Resolves the { "asset": "path" } references of templates loaded from bundles through the loaded bundles.</summary>
internal static class BundleTemplateAssets
{
#pragma warning disable CA2255 // templates from bundles may be read before anything else touches this assembly's bundles
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => TemplateAssets.AddResolver(Resolve);

    static object? Resolve(string path, Type type, string? baseDirectory)
    {
        if (baseDirectory == null || !baseDirectory.StartsWith(AssetBundle.TemplateBasePrefix, StringComparison.Ordinal)) return null;
        // The rest of the base directory, after the prefix, is what the path is resolved against.
        var full = AssetPaths.Resolve(baseDirectory[AssetBundle.TemplateBasePrefix.Length..], path);
        return full == null ? null : AssetBundle.FindLoadedAsset(full, type);
    }
}
