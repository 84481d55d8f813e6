using Corvane.Engine.Core;

namespace Corvane;

/// <summary>Receives the "EndCallBack" clip event on an animated object and calls the callback it was given.</summary>
public sealed class AnimationCallBack : Component
{
    public Action? CallBack;

    // Called by name by the clip event.
    public void EndCallBack() => CallBack?.Invoke();
}
