using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Ui;

/// <summary>
/// A Lua host over an 800 x 600 headless screen with an event system and one overlay canvas;
/// rectangles are placed by their bottom-left corner in screen pixels, and the pointer is scripted.
/// </summary>
public sealed class UiScreen : IDisposable
{
    public const int Width = 800, Height = 600;

    public UiScreen()
    {
        UiInput.Reset();
        Lua = new HostFixture();
        Shell.Host.Backend.ScreenWidth = Width;
        Shell.Host.Backend.ScreenHeight = Height;
        (Events, Canvas) = UiSetup.EventsAndCanvas("Canvas");
        Step(); // first layout and draw, so graphics have a drawing depth
    }

    public HostFixture Lua { get; }
    public ShellFixture Shell => Lua.Shell;
    public EventSystem Events { get; }
    public Canvas Canvas { get; }

    /// <summary>A rectangle of size (w, h) with its bottom-left corner at (x, y) of the screen, under <paramref name="parent"/> (the canvas by default).</summary>
    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new()
    {
        return UiRects.AtScreenCorner<T>(name, parent ?? Canvas.Transform, x, y, w, h);
    }

    /// <summary>Makes a managed object a Lua global.</summary>
    public void Set(string name, object? value) => Lua.Host.State!.SetGlobal(name, value);

    public void Run(string code) => Lua.Run(code);
    public object? Eval(string expr) => Lua.Eval(expr);

    public void Step(int frames = 1, double seconds = 1.0 / 30)
    {
        for (int i = 0; i < frames; i++) Shell.Host.Step(seconds);
    }

    /// <summary>Draws once (so new graphics can be hit), then presses and releases at (x, y).</summary>
    public void Click(float x, float y)
    {
        Step();
        UiInput.Press(new Vector2(x, y)); Step();
        UiInput.Release(); Step();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Step();
        UiInput.Press(from); Step();
        for (int i = 1; i <= steps; i++) { UiInput.MoveTo(Vector2.Lerp(from, to, i / (float)steps)); Step(); }
        UiInput.Release(); Step();
    }

    public void Dispose()
    {
        UiInput.Reset();
        Screen.ResetSimulation();
        Lua.Dispose();
        StencilMaterial.ClearAll();
    }
}
