using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine.Runtime;

/// <summary>
/// Typed values by key, kept in one file under the persistent data path. Every write
/// replaces the file atomically (temporary file in the same folder, flushed, renamed
/// over the old one), so a crash at any moment leaves either the old or the new store.
/// </summary>
public static class StoredPreferences
{
    /// <summary>Name of the store file inside its folder.</summary>
    public const string FileName = "preferences.json";
    const string TempSuffix = ".tmp";
    const string CorruptSuffix = ".corrupt";
    const string FormatTag = "corvane-preferences";

    enum Kind { Int, Float, Text }

    readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    static readonly object Gate = new();
    static Dictionary<string, Value>? _values;
    static string? _directory;

    /// <summary>Runs between flushing the temporary file and renaming it over the store (crash tests).</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>The folder of the store; the persistent data path unless <see cref="Open"/> chose another.</summary>
    public static string Directory
    {
        get { lock (Gate) return _directory ??= Application.PersistentDataPath; }
    }

    /// <summary>Full path of the store file.</summary>
    public static string FilePath => Directory + "/" + FileName;

    /// <summary>Points the store at another folder and reads it from there.</summary>
    public static void Open(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        lock (Gate)
        {
            _directory = Application.Normalize(Path.GetFullPath(directory));
            _values = null;
            Load();
        }
    }

    /// <summary>Forgets the folder and the values read; the next use reads the default store again.</summary>
    public static void Reset()
    {
        lock (Gate) { _directory = null; _values = null; BeforeReplace = null; }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.Text, out var v) ? v.Text! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) =>
        Set(key, new Value(Kind.Text, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) { if (Values.Remove(key)) Write(); }
    }

    public static void DeleteAll()
    {
        lock (Gate) { Values.Clear(); Write(); }
    }

    /// <summary>Writes the store now. Every change is already written; this makes sure the file exists.</summary>
    public static void Save()
    {
        lock (Gate) Write();
    }

    static Dictionary<string, Value> Values
    {
        get
        {
            if (_values == null) { _directory ??= Application.PersistentDataPath; Load(); }
            return _values!;
        }
    }

    static bool TryGet(string key, Kind kind, out Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // A value of another type reads as absent: the caller gets its default.
            if (Values.TryGetValue(key, out value) && value.Kind == kind) return true;
            value = default;
            return false;
        }
    }

    static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) { Values[key] = value; Write(); }
    }

    static void Load()
    {
        var values = new Dictionary<string, Value>();
        _values = values;
        var path = _directory + "/" + FileName;
        // A temporary file left by a crash never holds the store; drop it.
        TryDelete(path + TempSuffix);
        if (!File.Exists(path)) return;
        try
        {
            Parse(File.ReadAllBytes(path), values);
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException)
        {
            values.Clear();
            SetAside(path, e);
        }
    }

    // The unreadable file is kept beside the store for inspection, and reported once.
    static void SetAside(string path, Exception reason)
    {
        var aside = path + CorruptSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            EngineLog.Error($"Stored preferences at {path} could not be read ({reason.Message}); kept as {aside}, starting empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Stored preferences at {path} could not be read ({reason.Message}) nor set aside ({e.Message}); starting empty.");
        }
    }

    static void Parse(byte[] bytes, Dictionary<string, Value> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var tag) || tag.GetString() != FormatTag)
            throw new FormatException("not a preferences file");
        foreach (var entry in root.GetProperty("values").EnumerateObject())
        {
            var typed = entry.Value.EnumerateObject().Single();
            into[entry.Name] = typed.Name switch
            {
                "int" => new Value(Kind.Int, typed.Value.GetInt32(), 0, null),
                "float" => new Value(Kind.Float, 0, ReadFloat(typed.Value), null),
                "string" => new Value(Kind.Text, 0, 0, typed.Value.GetString() ?? throw new FormatException("null text")),
                _ => throw new FormatException("unknown value type " + typed.Name),
            };
        }
    }

    // Non-finite floats have no JSON number form, so they are written as their names.
    static float ReadFloat(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : e.GetSingle();

    static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatTag);
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, v) in _values!)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.Int); break;
                    case Kind.Float when float.IsFinite(v.Float): w.WriteNumber("float", v.Float); break;
                    case Kind.Float: w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static void Write()
    {
        var dir = Directory;
        var path = dir + "/" + FileName;
        var temp = path + TempSuffix;
        var bytes = Serialize();
        try
        {
            System.IO.Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run; the file keeps its last good state.
            TryDelete(temp);
            EngineLog.Error($"Stored preferences could not be written to {path}: {e.Message}");
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
