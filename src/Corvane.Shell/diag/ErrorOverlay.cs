using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// The error overlay of window runs: an uncaught error (an exception entry of the log, with its Lua
/// traceback) is shown over the game, which goes on running beneath it. Esc dismisses it, Ctrl+C
/// copies it, F5 restarts Lua (F5 works in every window run, shown overlay or not).
/// </summary>
public static class ErrorOverlay
{
    public const string Keys = "Esc dismiss   Ctrl+C copy   F5 restart Lua";

    static readonly Color Panel = new(0.08f, 0.02f, 0.02f, 1f);
    static readonly Color Title = new(1f, 0.45f, 0.4f, 1f);
    static readonly Color Body = new(0.95f, 0.92f, 0.9f, 1f);
    static readonly Color Hint = new(0.7f, 0.7f, 0.75f, 1f);
    const int FontSize = 16, Line = 20, Margin = 16;

    static string? _title, _text, _heading;
    static string[] _lines = [];
    static int _more;
    static bool _installed, _reportErrors;

    /// <summary>What the overlay shows now (title, message and traceback), or null when nothing is shown.</summary>
    public static string? Text => _text == null ? null : _title + "\n" + _text;

    /// <param name="showErrors">False in release runs: errors are only logged, and only F5 is read.</param>
    public static void Install(bool showErrors)
    {
        if (_installed) return;
        _installed = true;
        _reportErrors = showErrors;
        if (showErrors) EngineLog.MessageLogged += OnMessage;
        OverlayGui.Gui += OnGui;
    }

    /// <summary>Shows a problem; while one is shown, later ones are counted, not shown.</summary>
    public static void Report(string title, string text)
    {
        if (!_reportErrors) return;
        if (_text != null)
        {
            _more++;
            _heading = $"{_title} (and {_more} more; see the console)";
            return;
        }
        _title = _heading = title;
        _text = text.TrimEnd();
        _lines = _text.Replace("\t", "    ").Split('\n');
        _more = 0;
    }

    public static void Dismiss()
    {
        _title = _text = _heading = null;
        _lines = [];
        _more = 0;
    }

    static void OnMessage(string message, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Exception) return;
        const string lua = "LuaException: ";
        bool fromLua = message.StartsWith(lua, StringComparison.Ordinal);
        // A Lua error's managed frames are the binding's own; its author wants the Lua traceback.
        var trace = fromLua ? string.Join("\n", stackTrace.Split('\n').Where(l => !l.StartsWith("   at ", StringComparison.Ordinal))) : stackTrace;
        Report(fromLua ? "Lua error" : "Error", (fromLua ? message[lua.Length..] : message) + (trace.Length > 0 ? "\n" + trace : ""));
    }

    static void OnGui()
    {
        if (UiInput.GetKeyDown(UiKey.F5))
        {
            Dismiss();
            MainThread.Post(() => LuaRestart.Restart(newContent: false));
            return;
        }
        if (_text == null) return;
        if (UiInput.GetKeyDown(UiKey.Escape)) { Dismiss(); return; }
        if (UiInput.GetKeyDown(UiKey.Copy)) Application.ClipboardText = Text!;
        Draw();
    }

    static void Draw()
    {
        int width = Screen.Width - 2 * Margin;
        var lines = _lines;
        int room = Math.Max(1, (Screen.Height - 2 * Margin) / Line - 3);
        int shown = Math.Min(lines.Length, room);
        int height = (shown + 3) * Line + Margin;
        OverlayGui.Label(Margin, Margin, width, height, "", Body, FontSize, Panel);
        float x = Margin * 2, y = Margin + Margin / 2, w = width - 2 * Margin;
        OverlayGui.Label(x, y, w, Line, _heading!, Title, FontSize);
        for (int i = 0; i < shown; i++) OverlayGui.Label(x, y + (i + 1) * Line, w, Line, lines[i], Body, FontSize);
        OverlayGui.Label(x, y + (shown + 1.5f) * Line, w, Line, shown < lines.Length ? $"... {lines.Length - shown} more lines   " + Keys : Keys, Hint, FontSize);
    }
}
