using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Testing;

/// <summary>The start of every screen of controls the tests build.</summary>
public static class UiSetup
{
    /// <summary>An event system and an overlay canvas that takes pointer input.</summary>
    public static (EventSystem Events, Canvas Canvas) EventsAndCanvas(string canvasName = "canvas")
    {
        var events = new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject(canvasName).AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        return (events, canvas);
    }
}
