using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Corvane.Lua;
using Corvane.Lua.Binding;

namespace Corvane.App;

/// <summary>
/// A test script that plays the user beside the game (`corvane run --script FILE.lua`). It runs in a
/// Lua state of its own, so it lives on while the game rebuilds its state, and is resumed once after
/// every frame once the game's Lua state has started (frames of the boot before it do not count, so
/// frame waits mean the same headless and in a window). It presses and types through the UI's
/// scripted input, reads the game's objects and the game's Lua state, and writes what it recorded to a
/// JSON results file when it ends. Error and exception entries the game logs fail the run unless allowed.
/// </summary>
public sealed class ScriptedRun : IDisposable
{
    const string Driver = """
        local body = ...
        local co = coroutine.create(body)
        local wait = 0
        Scripted.frames = function(n) coroutine.yield(math.max(1, math.floor(n or 1))) end
        Scripted.waitUntil = function(what, fn, frames, seconds)
          -- A count of frames bounds the wait by itself: a real-time limit as well would race a loaded machine.
          local deadline = Scripted.Clock() + (seconds or (frames and math.huge) or 10)
          local left = frames or 100000
          while true do
            local ok, v = pcall(fn)
            if ok and v then return v end
            left = left - 1
            if left <= 0 or Scripted.Clock() > deadline then error("timed out waiting for " .. what, 2) end
            if seconds then Scripted.AwaitIo() end
            coroutine.yield(1)
          end
        end
        Scripted.rect = function(path)
          local s = Scripted.Center(path)
          if not s then return nil end
          local x, y, w, h = s:match("(%S+) (%S+) (%S+) (%S+)")
          return tonumber(x), tonumber(y), tonumber(w), tonumber(h)
        end
        Scripted.click = function(path)
          local x, y = Scripted.rect(path)
          if not x then error("nothing to click at " .. path, 2) end
          Scripted.Press(x, y); coroutine.yield(1)
          Scripted.Release(); coroutine.yield(1)
        end
        Scripted.drag = function(path, dx, dy, steps)
          local x, y = Scripted.rect(path)
          if not x then error("nothing to drag at " .. path, 2) end
          steps = steps or 8
          Scripted.Press(x, y); coroutine.yield(1)
          for i = 1, steps do Scripted.MoveTo(x + dx * i / steps, y + dy * i / steps); coroutine.yield(1) end
          Scripted.Release(); coroutine.yield(1)
        end
        Scripted.type = function(text) Scripted.Type(text); coroutine.yield(1) end
        Scripted.key = function(name) Scripted.Key(name); coroutine.yield(1) end
        return function()
          if wait > 1 then wait = wait - 1; return "running" end
          local ok, r = coroutine.resume(co)
          if not ok then return "error", debug.traceback(co, tostring(r)) end
          if coroutine.status(co) == "dead" then return "done" end
          wait = r or 1
          return "running"
        end
        """;

    readonly LuaState _lua;
    readonly LuaFunction _step;
    readonly string _resultsFile;
    readonly bool _allowLoggedErrors;
    readonly List<(LogKind Kind, string Message, int Frame)> _loggedErrors = new();
    string _status = "unfinished";
    string? _error;

    public ScriptedRun(string scriptFile, string resultsFile, Func<string, bool>? screenshot, bool updateScreenshots = false, bool allowLoggedErrors = false)
    {
        _resultsFile = Path.GetFullPath(resultsFile);
        _allowLoggedErrors = allowLoggedErrors;
        string code;
        try { code = File.ReadAllText(scriptFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StartupException($"cannot read the script {scriptFile}: {e.Message}", 2); }
        ScriptedApi.Begin(screenshot, Path.GetDirectoryName(_resultsFile)!, Path.GetDirectoryName(Path.GetFullPath(scriptFile))!, updateScreenshots);
        _lua = new LuaState(null, openNativeModules: false);
        _lua.Bind(new[] { ScriptedApi.Class });
        object?[] body;
        try { body = _lua.DoString("return function() " + code + "\nend", "@" + Path.GetFileName(scriptFile)); }
        catch (LuaException e)
        {
            _lua.Close();
            throw new StartupException("the script does not compile: " + e.LuaMessage, 4);
        }
        var driver = _lua.DoString("return function(...) " + Driver + "\nend", "=scripted driver");
        var make = (LuaFunction)driver[0]!;
        _step = (LuaFunction)make.Call(body[0])[0]!;
        EngineLog.MessageLogged += OnLogged;
    }

    /// <summary>True once the script has ended, well or badly.</summary>
    public bool Finished => _status != "unfinished";

    /// <summary>Exit status of the run: 0 when the script ended, every check held and the game logged no error (or errors were allowed).</summary>
    public int ExitCode => _status == "done" && ScriptedApi.FailedChecks == 0 && (_allowLoggedErrors || _loggedErrors.Count == 0) ? 0 : 4;

    /// <summary>Resumes the script after a frame, once the game's Lua state has started.</summary>
    public void AfterFrame()
    {
        if (Finished || Main.IsStartingLua) return;
        ScriptedApi.FrameCount++;
        var r = _step.Call();
        var state = r.Length > 0 ? r[0] as string : null;
        if (state == "done") _status = "done";
        else if (state == "error") { _status = "error"; _error = r.Length > 1 ? r[1] as string : "error"; }
    }

    /// <summary>Writes the results file.</summary>
    public void WriteResults()
    {
        var json = new JsonObject
        {
            ["status"] = _status,
            ["error"] = _error,
            ["frames"] = ScriptedApi.FrameCount,
            ["records"] = ScriptedApi.RecordsJson(),
            ["checks"] = ScriptedApi.ChecksJson(),
            ["loggedErrors"] = new JsonArray(_loggedErrors.Select(e => (JsonNode)new JsonObject { ["kind"] = e.Kind.ToString(), ["message"] = e.Message, ["frame"] = e.Frame }).ToArray()),
            ["loggedErrorsAllowed"] = _allowLoggedErrors,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(_resultsFile)!);
        File.WriteAllText(_resultsFile, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        if (_status == "error") Console.Error.WriteLine("corvane: the script failed: " + _error);
        else if (_status == "unfinished") Console.Error.WriteLine("corvane: the run ended before the script did");
        else if (ScriptedApi.FailedChecks > 0) Console.Error.WriteLine($"corvane: {ScriptedApi.FailedChecks} checks of the script failed");
        if (_loggedErrors.Count > 0 && !_allowLoggedErrors)
            Console.Error.WriteLine($"corvane: the game logged {_loggedErrors.Count} error or exception entries during the script (the first: {_loggedErrors[0].Message}); --allow-errors lets a run pass with them");
    }

    void OnLogged(string message, string stackTrace, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) _loggedErrors.Add((kind, message, ScriptedApi.FrameCount));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLogged;
        UiInput.Reset();
        _lua.Close();
    }
}

/// <summary>What a test script may do, as the global table "Scripted" (the driver adds the waiting helpers).</summary>
public static class ScriptedApi
{
    internal static readonly LuaClass Class = LuaClass.Of(typeof(ScriptedApi), "Scripted").Functions(
        "Press", "MoveTo", "Release", "Type", "Key", "Scroll", "Center", "Exists", "TextOf", "Eval", "Record", "Check",
        "Screenshot", "MatchScreenshot", "Frame", "Clock", "Log", "AwaitIo", "OverlayText");

    static readonly List<(string Key, JsonNode? Value, int Frame)> Records = new();
    static readonly List<(string What, bool Ok, int Frame)> Checks = new();
    static Func<string, bool>? _screenshot;
    static string _folder = ".", _scriptFolder = ".";
    static bool _updateScreenshots;
    static readonly System.Diagnostics.Stopwatch Watch = new();
    internal static int FrameCount;
    internal static int FailedChecks => Checks.Count(c => !c.Ok);

    internal static void Begin(Func<string, bool>? screenshot, string folder, string scriptFolder, bool updateScreenshots)
    {
        Records.Clear(); Checks.Clear(); FrameCount = 0;
        _screenshot = screenshot; _folder = folder; _scriptFolder = scriptFolder; _updateScreenshots = updateScreenshots;
        Watch.Restart();
    }

    /// <summary>Frames since the script started.</summary>
    public static int Frame() => FrameCount;

    /// <summary>Real seconds since the script started (for bounded waits on sockets).</summary>
    public static double Clock() => Watch.Elapsed.TotalSeconds;

    /// <summary>
    /// Gives socket threads a moment while a script waits on the network, so game time does not race
    /// ahead of the server: at most one millisecond per frame, within the wait's own real-time bound.
    /// </summary>
    public static void AwaitIo() => Thread.Sleep(1);

    public static void Press(double x, double y) => UiInput.Press(new Vector2((float)x, (float)y));
    public static void MoveTo(double x, double y) => UiInput.MoveTo(new Vector2((float)x, (float)y));
    public static void Release() => UiInput.Release();
    public static void Type(string text) => UiInput.Type(text);
    public static void Scroll(double dx, double dy) => UiInput.Scroll(new Vector2((float)dx, (float)dy));

    /// <summary>Queues a key for the next frame: Return, Backspace, Escape, Tab, Left, Right, ...</summary>
    public static void Key(string name) =>
        UiInput.PressKey(Enum.TryParse<UiKey>(name, ignoreCase: true, out var k) ? k : throw new ArgumentException("no key named " + name));

    /// <summary>"X Y W H": screen centre (pixels from the bottom-left) and size of the active object at a path such as "Canvas/Panel/Button"; nil when there is none.</summary>
    public static string? Center(string path) =>
        RectOf(path) is { } r ? string.Create(CultureInfo.InvariantCulture, $"{r.X} {r.Y} {r.Z} {r.W}") : null;

    public static bool Exists(string path) => SceneObject.Find(path) != null;

    /// <summary>The text shown by the object's Text or InputField; nil without one.</summary>
    public static string? TextOf(string path)
    {
        if (SceneObject.Find(path) is not { } o) return null;
        if (o.GetComponent<InputField>() is { } field) return field.Text;
        return o.GetComponent<Text>()?.text;
    }

    /// <summary>Runs a chunk in the game's Lua state; its first result as text, number or boolean (nil and the error on failure).</summary>
    public static object? Eval(string code)
    {
        if (LuaManager.instance?.RunningState is not { IsClosed: false } game) throw new InvalidOperationException("the game's Lua state is not running");
        object?[] r;
        try { r = game.DoString(code, "=scripted eval"); }
        catch (LuaException e) { throw new InvalidOperationException("in the game: " + e.Message); }
        var v = r.Length > 0 ? r[0] : null;
        return v is string or double or bool or null ? v : Convert.ToString(v, CultureInfo.InvariantCulture);
    }

    public static void Record(string key, object? value) => Records.Add((key, ToJson(value), FrameCount));

    public static bool Check(bool ok, string what)
    {
        Checks.Add((what, ok, FrameCount));
        if (!ok) EngineLog.Warning("scripted check failed: " + what);
        return ok;
    }

    /// <summary>Saves the window as NAME.png beside the results file; false without a window.</summary>
    public static bool Screenshot(string name)
    {
        if (_screenshot == null) return false;
        var safe = SafeName(name);
        var ok = _screenshot(Path.Combine(_folder, safe + ".png"));
        Records.Add(("screenshot", safe + ".png", FrameCount));
        return ok;
    }

    /// <summary>
    /// A check that the window shows what NAME.png in the script's folder shows: at most
    /// <paramref name="maxShare"/> of the pixels may have a channel further than <paramref name="tolerance"/>
    /// (0-255) from the reference. A failure leaves NAME.actual.png and NAME.diff.png beside the results.
    /// With --update-screenshots the frame becomes the reference. Nil without a window (nothing checked).
    /// </summary>
    public static bool? MatchScreenshot(string name, double tolerance = 8, double maxShare = 0.001)
    {
        if (_screenshot == null) { Records.Add(("screenshot skipped, no window", name, FrameCount)); return null; }
        var safe = SafeName(name);
        var reference = Path.Combine(_scriptFolder, safe + ".png");
        var actualPath = Path.Combine(_folder, safe + ".actual.png");
        var diffPath = Path.Combine(_folder, safe + ".diff.png");
        Directory.CreateDirectory(_folder); // the check may be the first thing a run writes there
        File.Delete(diffPath);
        if (!_screenshot(actualPath)) return Check(false, $"screenshot {safe} matches: the window could not be captured");
        if (_updateScreenshots)
        {
            File.Move(actualPath, reference, overwrite: true);
            return Check(true, $"screenshot {safe} written as the reference");
        }
        if (!File.Exists(reference))
            return Check(false, $"screenshot {safe} matches: there is no {safe}.png beside the script (run with --update-screenshots to make it)");
        var actual = Texture2D.LoadFromFile(actualPath);
        var expected = Texture2D.LoadFromFile(reference);
        try
        {
            if (PictureComparison.Compare(actual, expected, (int)Math.Clamp(tolerance, 0, 255)) is not { } result)
                return Check(false, $"screenshot {safe} matches: the window is {actual.Width}x{actual.Height}, the reference {expected.Width}x{expected.Height}");
            bool ok = result.Share <= maxShare;
            if (ok) File.Delete(actualPath);
            else File.WriteAllBytes(diffPath, result.DifferencePng);
            return Check(ok, string.Create(CultureInfo.InvariantCulture,
                $"screenshot {safe} matches ({result.Differing} of {result.Total} pixels differ, {result.Share:P2}; at most {maxShare:P2} may)"));
        }
        finally
        {
            EngineObject.Destroy(actual);
            EngineObject.Destroy(expected);
        }
    }

    static string SafeName(string name) => string.Concat(name.Where(c => char.IsLetterOrDigit(c) || c is '-' or '_'));

    /// <summary>The text of the immediate overlay's labels drawn in the last frame, one per line (empty headless).</summary>
    public static string OverlayText() => string.Join("\n", OverlayGui.LastPass.Select(l => l.Text).Where(t => t.Length > 0));

    public static void Log(string text) => Console.WriteLine("scripted: " + text);

    static Vector4? RectOf(string path)
    {
        if (SceneObject.Find(path)?.Transform is not RectTransform rt) return null;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var camera = rt.SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        var a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return new Vector4((a.X + b.X) / 2, (a.Y + b.Y) / 2, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    static JsonNode? ToJson(object? v) => v switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        double d => JsonValue.Create(d),
        LuaTable t => TableToJson(t),
        _ => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
    };

    static JsonNode TableToJson(LuaTable t)
    {
        var o = new JsonObject();
        foreach (var (k, val) in t.Pairs()) o[Convert.ToString(k, CultureInfo.InvariantCulture) ?? ""] = ToJson(val);
        return o;
    }

    internal static JsonArray RecordsJson() => new(Records.Select(r => (JsonNode)new JsonObject { ["key"] = r.Key, ["value"] = r.Value?.DeepClone(), ["frame"] = r.Frame }).ToArray());
    internal static JsonArray ChecksJson() => new(Checks.Select(c => (JsonNode)new JsonObject { ["what"] = c.What, ["ok"] = c.Ok, ["frame"] = c.Frame }).ToArray());
}
