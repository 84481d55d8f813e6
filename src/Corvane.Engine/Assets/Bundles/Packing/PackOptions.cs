namespace Corvane.Engine.Assets.Bundles.Packing;

/// <summary>What a pack does besides the content folder's own rules.</summary>
public sealed class PackOptions
{
    /// <summary>PEM text of an ECDSA P-256 private key; when set, the Lua bundle is signed with it.</summary>
    public string? SignKeyPem { get; init; }

    /// <summary>The version signed with the Lua bundle; a game refuses signed bundles older than the newest it accepted.</summary>
    public long BundleVersion { get; init; }

    /// <summary>Receives one line per bundle written (the command line prints them to stderr).</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>More scripts for the Lua bundle, by script path without ".lua" (the binding layer's own scripts).</summary>
    public IReadOnlyDictionary<string, byte[]>? ExtraScripts { get; init; }
}

/// <summary>What a pack wrote.</summary>
/// <param name="Bundles">Bundle names in manifest order (without the manifest and the Lua bundle).</param>
public sealed record PackResult(string OutputDir, IReadOnlyList<string> Bundles, int Assets, int Scripts, bool Signed);

/// <summary>A pack that could not be done; nothing was written.</summary>
public sealed class PackException(string message) : Exception(message);
