using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>
/// Restarts the game's scripts in a running game (F5, or new scripts from a watched content folder):
/// a fresh state runs Main again, then the current scene is loaded again so that its objects bind to
/// the new state (the launch scene is announced instead, as at boot).
/// </summary>
public static class LuaRestart
{
    /// <summary>False when there was nothing to restart yet or Main failed (the error is logged).</summary>
    /// <param name="newContent">Bundles changed on disk: drop the loaded ones so that the new ones are read.</param>
    public static bool Restart(bool newContent)
    {
        var host = LuaManager.instance;
        if (host?.RunningState is not { IsClosed: false }) return false;
        try
        {
            if (newContent) ResourceManager.ClearCache();
            host.InitStart();
            host.DoFile("Main");
            Main.didInitLua = true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return false;
        }
        var scene = World.Current.Scenes.ActiveScene.Name;
        if (scene != Main.LaunchScene)
        {
            World.Current.Scenes.LoadScene(scene);
            return true;
        }
        try { host.CallFunction("G.SceneMgrListener.sceneLoaded", scene); }
        catch (Exception e) { EngineLog.Exception(e); }
        return true;
    }
}
