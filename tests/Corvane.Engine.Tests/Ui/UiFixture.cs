using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Tests.Ui;

/// <summary>A headless 800 x 600 screen with an event system and one overlay canvas; scripted pointer helpers.</summary>
public abstract class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host = new(800, 600);
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;

    protected UiFixture()
    {
        UiInput.Reset();
        (Events, Canvas) = UiSetup.EventsAndCanvas();
        Host.Step(); // first layout, so graphics have a drawing depth
    }

    public virtual void Dispose()
    {
        UiInput.Reset();
        Host.Dispose();
        StencilMaterial.ClearAll();
    }

    /// <summary>A child with a rectangle of the given size centred at (x, y) in screen pixels.</summary>
    protected static T Add<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component, new() =>
        UiRects.CentredOnScreen<T>(name, parent, x, y, w, h);

    protected void Click(float x, float y)
    {
        UiInput.Press(new Vector2(x, y)); Host.Step();
        UiInput.Release(); Host.Step();
    }

    protected void Drag(Vector2 from, Vector2 to, int steps)
    {
        UiInput.Press(from); Host.Step();
        for (int i = 1; i <= steps; i++) { UiInput.MoveTo(Vector2.Lerp(from, to, i / (float)steps)); Host.Step(); }
        UiInput.Release(); Host.Step();
    }
}
