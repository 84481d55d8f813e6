/*
 * Turns the arguments after "pack" into one of two jobs and reports the outcome as an exit status.
 * Run reads all options first, then either hands over to NewKey or packs positional[0] into
 * positional[1] through BundlePacker, adding the scripts embedded in the Lua assembly. Wrong
 * arguments throw UsageException for the caller to report, while failures of the file system or
 * the packer are caught here and end in Fail with status 1. Progress and results go to standard
 * error.
 */
using Corvane.Engine.Assets.Bundles;
using Corvane.Engine.Assets.Bundles.Packing;

namespace Corvane.App;

/// <summary>`corvane pack`: builds a game folder from a content folder, or makes a signing key pair.</summary>
public static class PackCommand
{
    public const string PrivateKeyFile = "lua-sign.key.pem";

    /// <summary>Runs the command on the arguments after "pack"; returns the exit status.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? signKey = null, newKeyDir = null;
        long bundleVersion = 0;
        // Kept apart from bundleVersion because 0 is a valid version: "--bundle-version 0" without
        // a signing key must still be refused.
        bool versionGiven = false;
        var positional = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as a positional
            // argument. It takes whatever comes next, even a word starting with "--".
            string Value() => i + 1 < args.Count ? args[++i] : throw new UsageException($"{a} needs a value");
            switch (a)
            {
                case "--sign-key": signKey = Value(); break;
                case "--new-key": newKeyDir = Value(); break;
                case "--bundle-version":
                    var text = Value();
                    // NumberStyles.None allows digits only, so "-1", "+1" and " 1" are refused, as
                    // is a number too large for a long.
                    if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out bundleVersion))
                        throw new UsageException($"--bundle-version needs a whole number from 0 up, not '{text}'");
                    versionGiven = true;
                    break;
                default:
                    if (a.StartsWith("--")) throw new UsageException($"unknown option '{a}' of pack (try 'corvane --help')");
                    positional.Add(a);
                    break;
            }
        }
        if (newKeyDir != null)
        {
            if (positional.Count > 0 || signKey != null) throw new UsageException("--new-key DIR takes no other arguments");
            return NewKey(newKeyDir);
        }
        if (positional.Count != 2) throw new UsageException("pack needs CONTENT_DIR and OUT_DIR");
        if (versionGiven && signKey == null) throw new UsageException("--bundle-version is signed with the bundle: it needs --sign-key");

        string? pem = null;
        if (signKey != null)
        {
            // Read before packing starts, so an unreadable key ends the command before the packer
            // runs.
            try { pem = File.ReadAllText(signKey); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"cannot read the signing key {signKey}: {e.Message}"); }
        }
        ShellBoot.RegisterComponents();
        try
        {
            var result = BundlePacker.Pack(positional[0], positional[1], new PackOptions
            {
                SignKeyPem = pem,
                BundleVersion = bundleVersion,
                Progress = line => Console.Error.WriteLine(line),
                ExtraScripts = BindingScripts(),
            });
            Console.Error.WriteLine($"packed {result.Bundles.Count} bundles ({result.Assets} assets) and {result.Scripts} scripts{(result.Signed ? " (signed)" : "")} into {result.OutputDir}");
            return 0;
        }
        catch (PackException e) { return Fail("pack failed: " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail("pack failed: " + e.Message); }
    }

    static int NewKey(string dir)
    {
        var priv = Path.Combine(dir, PrivateKeyFile);
        var pub = Path.Combine(dir, BundlePacker.PublicKeyFileName);
        // Either file alone is enough to refuse, so a new key is not paired with the remaining
        // half of an old one.
        if (File.Exists(priv) || File.Exists(pub)) return Fail($"{dir} already holds a key; remove it first or choose another folder");
        var (privatePem, publicPem) = BundleSignature.CreateKeyPair();
        try
        {
            Directory.CreateDirectory(dir);
            // CreateNew fails with an IOException if the file has appeared since the check above,
            // so an existing private key is not overwritten.
            using (var f = new FileStream(priv, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                // Permissions are narrowed to the owner while the file is still empty; writing
                // first would leave the key readable under the default mode for a moment.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                f.Write(System.Text.Encoding.ASCII.GetBytes(privatePem));
            }
            File.WriteAllText(pub, publicPem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"cannot write the key pair: {e.Message}"); }
        Console.Error.WriteLine($"wrote {priv} (keep it secret) and {pub} (ship it with the game)");
        return 0;
    }

    /// <summary>The binding layer's own scripts, by file name without ".lua", for the Lua bundle.</summary>
    internal static Dictionary<string, byte[]> BindingScripts()
    {
        const string prefix = "Corvane.Lua.Scripts.";
        var assembly = typeof(Corvane.Lua.LuaState).Assembly;
        var scripts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(prefix) && n.EndsWith(".lua")).Order(StringComparer.Ordinal))
        {
            using var s = assembly.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            // Cuts the prefix and the extension: "Corvane.Lua.Scripts.a.b.lua" is stored as "a.b",
            // inner dots kept.
            scripts[name[prefix.Length..^".lua".Length]] = ms.ToArray();
        }
        return scripts;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine("corvane: " + message);
        return 1;
    }
}
