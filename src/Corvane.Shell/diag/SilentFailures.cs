using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Warnings of a debug build for set-ups that otherwise fail without a word: a canvas nobody can
/// click, a resource path that finds nothing, a session with nowhere to connect.
/// </summary>
internal static class SilentFailures
{
    /// <summary>After a scene load: every ray-caster of the scene is dead while no event system is active.</summary>
    public static void CheckScene(Scene scene)
    {
        if (!AppConst.OPEN_DEBUG || EventSystem.Current != null) return;
        foreach (var root in scene.Roots)
            foreach (var caster in root.GetComponentsInChildren<GraphicRaycaster>())
                EngineLog.Warning($"the canvas '{UITools.GetHierarchy(caster.SceneObject)}' of scene '{scene.Name}' has a GraphicRaycaster but no EventSystem is active, so nothing on it can be clicked; add an object with an EventSystem component");
    }

    /// <summary>The loaded resource, warning when the path found nothing.</summary>
    public static T? Found<T>(T? resource, string call, string resPath) where T : class
    {
        if (resource == null && AppConst.OPEN_DEBUG)
            EngineLog.Warning($"ResourceManager.{call}: no resource at '{resPath}' (neither among the packaged resources nor in a bundle); it loads as nil");
        return resource;
    }

    public static void NoServerAddress()
    {
        if (AppConst.OPEN_DEBUG)
            EngineLog.Warning("WebSocketManager.SendConnect: no server address (Corvane.AppConst.WebSocketAddress and WebSocketPort are not set), so nothing connects; run with --server HOST:PORT or give the game a .server/ folder");
    }
}
