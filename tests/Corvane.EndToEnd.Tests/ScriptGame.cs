namespace Corvane.EndToEnd.Tests;

/// <summary>
/// A tiny game folder of loose scripts and scene templates, run headless in a child process so
/// that a crash of the run fails the test instead of ending the test host.
/// </summary>
public sealed class ScriptGame : IDisposable
{
    readonly TempGame _dirs = new();

    public ScriptGame(string mainLua, params (string Name, string Json)[] scenes)
    {
        Script("Main", mainLua);
        foreach (var (name, json) in scenes) Scene(name, json);
    }

    /// <summary>The temporary folder holding the game and data folders, for a run's other files.</summary>
    public string Root => _dirs.Root;
    public string GameDir => _dirs.GameDir;
    public string DataDir => _dirs.DataDir;

    /// <summary>The run's log file (beside the game folder on a desktop).</summary>
    public string LogText => File.ReadAllText(Path.Combine(Root, "Log.txt"));

    /// <summary>Writes a loose script under the game's script folder.</summary>
    public ScriptGame Script(string name, string code)
    {
        var path = ScriptPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
        return this;
    }

    /// <summary>Where the loose script <paramref name="name"/> lives, for a run that rewrites it.</summary>
    public string ScriptPath(string name) => Path.Combine(GameDir, "Corvane", "orvix-lua", name + ".lua");

    /// <summary>Writes a scene template; an empty scene when no JSON is given.</summary>
    public ScriptGame Scene(string name, string? json = null)
    {
        var dir = Path.Combine(GameDir, "Scenes");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".scene.json"), json ?? $$"""{ "name": "{{name}}", "objects": [] }""");
        return this;
    }

    /// <summary>A debug run (the scripts' print lines reach the output) of a few game seconds.</summary>
    public CorvaneResult Run(string lua, double seconds = 4, params string[] more) =>
        CorvaneProcess.Run(["run", "--game", GameDir, "--data", DataDir, "--headless", "--seconds",
            seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--debug", "--lua", lua, .. more]);

    /// <summary>Writes a test script (run with --script) beside the game and gives its path.</summary>
    public string TestScript(string code)
    {
        var path = Path.Combine(Root, "test.lua");
        File.WriteAllText(path, code);
        return path;
    }

    /// <summary>The lines a run printed that begin with <paramref name="prefix"/>, without it.</summary>
    public static string[] Marks(CorvaneResult r, string prefix = "mark ") =>
        r.Output.Split('\n').Where(l => l.StartsWith(prefix)).Select(l => l[prefix.Length..].TrimEnd('\r')).ToArray();

    public void Dispose() => _dirs.Dispose();
}
