using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>One label of the immediate overlay: a rectangle in screen pixels from the top-left corner, filled first when it has a background.</summary>
public readonly record struct OverlayLabel(float X, float Y, float Width, float Height, string Text, Color Color, int FontSize, Color? Background = null);

/// <summary>
/// The immediate-mode overlay drawn over everything else once per frame. Handlers of <see cref="Gui"/>
/// describe what to show this frame by calling <see cref="Label"/>; nothing is kept between frames.
/// </summary>
public static class OverlayGui
{
    static readonly List<OverlayLabel> Labels = new();

    /// <summary>Raised once per frame during the overlay pass.</summary>
    public static event Action? Gui;

    /// <summary>Labels of the last overlay pass, in call order.</summary>
    public static IReadOnlyList<OverlayLabel> LastPass => Labels;

    public static void Label(float x, float y, float width, float height, string text, Color color, int fontSize, Color? background = null) =>
        Labels.Add(new OverlayLabel(x, y, width, height, text, color, fontSize, background));

    /// <summary>Runs the pass: forgets last frame's labels and asks every handler for this frame's.</summary>
    public static void RunPass()
    {
        Labels.Clear();
        var handlers = Gui;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Runtime.EngineLog.Exception(e); }
        }
    }

    /// <summary>Forgets handlers and labels (fresh engines, tests).</summary>
    public static void Reset()
    {
        Gui = null;
        Labels.Clear();
    }
}
