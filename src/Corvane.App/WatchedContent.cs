using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Lua;

namespace Corvane.App;

/// <summary>
/// `corvane run --watch`: looks at the content folder between frames; once a change has settled (the
/// same files at two looks in a row) it repacks and applies the new pack to the running game. Changed
/// scripts restart Lua through the shell's restart (which loads the current scene again); changed
/// templates, pictures or sounds load the current scene again. A pack that fails, or scripts that do
/// not compile, go to the error overlay and the game keeps what it runs.
/// </summary>
public sealed class WatchedContent(string content)
{
    readonly System.Diagnostics.Stopwatch _sinceLook = System.Diagnostics.Stopwatch.StartNew();
    SortedDictionary<string, string> _packed = ContentFolder.Listing(content);
    SortedDictionary<string, string>? _seen;

    /// <summary>Between frames: looks at the folder at most every <paramref name="interval"/> (every call when zero).</summary>
    public void Tick(TimeSpan interval)
    {
        if (_sinceLook.Elapsed < interval) return;
        _sinceLook.Restart();
        SortedDictionary<string, string> now;
        try { now = ContentFolder.Listing(content); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // a file moved while listed: look again
        if (Same(now, _packed)) { _seen = null; return; }
        // An editor may still be writing: wait until two looks agree.
        if (_seen == null || !Same(now, _seen)) { _seen = now; return; }
        var changed = Changed(_packed, now);
        _packed = now;
        _seen = null;
        Apply(changed);
    }

    void Apply(List<string> changed)
    {
        try { ContentFolder.Prepare(content, Console.Error.WriteLine); }
        catch (StartupException e)
        {
            EngineLog.Error(e.Message);
            ErrorOverlay.Report("Pack failed; the game runs the last good version", e.Message);
            return;
        }
        ErrorOverlay.Dismiss();
        var scripts = changed.Where(f => f.StartsWith("lua/", StringComparison.OrdinalIgnoreCase)).ToList();
        Console.WriteLine($"corvane: repacked after changes to {string.Join(", ", changed)}");
        if (scripts.Count > 0)
        {
            if (CompileErrors(scripts) is { } errors)
            {
                ErrorOverlay.Report("Lua error; the game runs the last good version", errors);
                return;
            }
            LuaRestart.Restart(newContent: true);
            return;
        }
        ResourceManager.ClearCache();
        var scene = World.Current.Scenes.ActiveScene.Name;
        if (scene != Main.LaunchScene) World.Current.Scenes.LoadScene(scene);
    }

    // Syntax errors are found before the running state is given up for the new scripts.
    string? CompileErrors(List<string> scripts)
    {
        var state = new LuaState(null, openNativeModules: false);
        try
        {
            var compile = (LuaFunction)state.DoString("return function(code, name) local _, e = loadstring(code, name) return e end", "=watch")[0]!;
            var errors = new List<string>();
            foreach (var f in scripts)
            {
                var path = Path.Combine(content, f);
                if (!File.Exists(path) || !f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) continue;
                if (compile.Call(File.ReadAllText(path), "@" + f).FirstOrDefault() is string e) errors.Add(e);
            }
            return errors.Count == 0 ? null : string.Join("\n", errors);
        }
        finally { state.Close(); }
    }

    static bool Same(SortedDictionary<string, string> a, SortedDictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);

    static List<string> Changed(SortedDictionary<string, string> before, SortedDictionary<string, string> after) =>
        after.Where(p => !before.TryGetValue(p.Key, out var v) || v != p.Value).Select(p => p.Key)
            .Concat(before.Keys.Where(k => !after.ContainsKey(k))).Order(StringComparer.Ordinal).ToList();
}
