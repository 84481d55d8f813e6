namespace Corvane.Shell.Tests.Util3D;

/// <summary>Runs an action once, inside the next frame's updates, where destruction is deferred.</summary>
sealed class InFrame : Corvane.Engine.Core.Component
{
    public Action? Run;
    protected override void Update() { var r = Run; Run = null; r?.Invoke(); }
}
