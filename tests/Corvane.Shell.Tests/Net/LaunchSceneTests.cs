/*
 * Starts the shell, steps until the Lua manager has its looper, and checks that the kept "Corvane"
 * object carries both network managers and that scripts can reach them.
 */
using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.Net;

public sealed class LaunchSceneTests
{
    [Fact]
    public void Every_game_gets_the_session_and_picture_managers_on_the_kept_object()
    {
        using var f = new ShellFixture();
        // Cleared before the start so that the checks see its own instances, and again afterwards
        // for later tests.
        WebSocketManager.instance = null;
        NetImageMgr.instance = null;
        ShellBoot.Start(f.World);
        f.StepUntil(() => LuaManager.instance?.Looper != null, maxFrames: 200);
        var kept = SceneObject.Find("Corvane")!;
        Assert.Same(kept.GetComponent<WebSocketManager>(), WebSocketManager.instance);
        Assert.Same(kept.GetComponent<NetImageMgr>(), NetImageMgr.instance);
        Assert.True(Directory.Exists(f.DataDir + "/ImageCache/"));
        var lua = LuaManager.instance!.State!;
        Assert.Equal(true, lua.DoString("return WebSocketManager.instance ~= nil and NetImageMgr.instance ~= nil and not WebSocketManager.instance:IsOpen()")[0]);
        WebSocketManager.instance = null;
        NetImageMgr.instance = null;
    }
}
