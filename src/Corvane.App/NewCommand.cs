namespace Corvane.App;

/// <summary>`corvane new DIR`: writes a small working content folder to start a game from.</summary>
public static class NewCommand
{
    const string Prefix = "newgame/";

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 1 || args[0].StartsWith("--")) throw new UsageException("new needs exactly one DIR (try 'corvane new --help')");
        var dir = Path.GetFullPath(args[0]);
        if (File.Exists(dir)) throw new StartupException($"{dir} is a file; give a new or empty folder", 2);
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any()) throw new StartupException($"{dir} is not empty; give a new or empty folder", 2);
        try
        {
            foreach (var (path, bytes) in Files())
            {
                var target = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }
            // Files the local game server offers; a game with this folder gets a server of its own.
            Directory.CreateDirectory(Path.Combine(dir, ContentFolder.ServerFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StartupException($"cannot write {dir}: {e.Message}", 1); }
        Console.WriteLine($"""
            wrote a new game in {dir}
              run it:       corvane run --game {args[0]}
              test it:      corvane run --game {args[0]} --headless --script {Path.Combine(args[0], "tests", "walk.lua")}
            """);
        return 0;
    }

    /// <summary>The files of the new game by their path in it.</summary>
    internal static IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        var assembly = typeof(NewCommand).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var s = assembly.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            yield return (name[Prefix.Length..].Replace('\\', '/'), ms.ToArray());
        }
    }
}
