using System.Text;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// Finds and reads the scripts of one Lua state: loose files through the search patterns, and
/// in bundle mode from the registered script bundles. The newest loader is the current one.
/// </summary>
public sealed partial class LuaLoader : IScriptSource, IDisposable
{
    /// <summary>The loader of the state being built or in use; cleared when it is disposed.</summary>
    public static LuaLoader? Instance { get; private set; }

    /// <summary>Bundle mode: scripts come from the registered bundles.</summary>
    public bool beZip;

    readonly List<string> searchPaths = new();

    // Lua's default entries (the current folder, the system's module folders) stay at the end, so
    // nothing outside the game shadows its own scripts.
    int defaultEntries;

    public LuaLoader()
    {
        Instance = this;
        beZip = AppConst.LuaBundleMode;
    }

    /// <summary>The search patterns, in search order.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a pattern at the front, or at the end of the game's patterns (before Lua's default entries); false when it is already there.</summary>
    public bool AddSearchPath(string path, bool front)
    {
        if (searchPaths.Contains(path)) return false;
        searchPaths.Insert(front ? 0 : searchPaths.Count - defaultEntries, path);
        return true;
    }

    /// <summary>A folder as a search pattern: forward slashes, a closing "/", then "?.lua".</summary>
    public static string ToSearchPattern(string folder)
    {
        var p = folder.Replace('\\', '/');
        if (!p.EndsWith('/')) p += "/";
        return p + "?.lua";
    }

    /// <summary>The loose file for a script: "" for "", an absolute path as given (with ".lua"), else the first existing match.</summary>
    public string? FindFile(string fileName)
    {
        if (fileName == "") return "";
        if (Path.IsPathRooted(fileName)) return fileName.EndsWith(".lua") ? fileName : fileName + ".lua";
        var name = StripLua(fileName);
        foreach (var pattern in searchPaths)
        {
            var path = pattern.Replace("?", name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The bytes of a script, or null when no source has it.</summary>
    public byte[]? ReadFile(string fileName) => ReadFile(fileName, out _);

    byte[]? ReadFile(string fileName, out string? foundPath)
    {
        foundPath = null;
        // A loose file found in a search folder wins over the protected bundle.
        if (LuaManager.instance is { isEncryptLua: true }) return ReadLoose(fileName, out foundPath) ?? ReadZipFile(fileName);
        if (beZip) return ReadZipFile(fileName);
        return ReadLoose(fileName, out foundPath);
    }

    byte[]? ReadLoose(string fileName, out string? foundPath)
    {
        foundPath = FindFile(fileName);
        if (string.IsNullOrEmpty(foundPath) || !File.Exists(foundPath)) { foundPath = null; return null; }
        return File.ReadAllBytes(foundPath);
    }

    /// <summary>The report shown after a failed lookup: every pattern tried, then the bundle that was searched.</summary>
    public string FindFileError(string fileName)
    {
        if (Path.IsPathRooted(fileName)) return fileName;
        var name = StripLua(fileName);
        var sb = new StringBuilder();
        foreach (var pattern in searchPaths) sb.Append("\n\tno file '").Append(pattern).Append('\'');
        sb.Replace("?", name);
        if (beZip)
        {
            int pos = name.LastIndexOf('/');
            if (pos > 0)
                sb.Append("\n\tno file '").Append(name[(pos + 1)..]).Append(".lua' in ")
                  .Append("lua_").Append(name[..pos].Replace('/', '_')).Append(".assetpak");
            else
                sb.Append("\n\tno file '").Append(name).Append(".lua' in ").Append("lua.assetpak");
        }
        return sb.ToString();
    }

    static string StripLua(string name) => name.EndsWith(".lua") ? name[..^4] : name;

    // ---- the state's view ----

    byte[]? IScriptSource.Read(string name, out string chunkName)
    {
        var bytes = ReadFile(name, out var found);
        chunkName = "@" + (LuaConst.openLuaDebugger && found != null ? found : name);
        return bytes;
    }

    void IScriptSource.AddSearchPattern(string pattern)
    {
        if (searchPaths.Contains(pattern)) return;
        searchPaths.Add(pattern);
        defaultEntries++;
    }

    /// <summary>Forgets the patterns and unloads the bundles; the state calls it when it closes.</summary>
    public void Dispose()
    {
        if (Instance == null) return;
        Instance = null;
        searchPaths.Clear();
        defaultEntries = 0;
        DisposeBundles();
    }
}
