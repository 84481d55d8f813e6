/*
 * Checks that a scene load asked for by a script waits for the world's next step, while a wrong
 * name fails inside the call.
 */
using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>Scene loads asked for by scripts, through the real host.</summary>
public sealed class ScriptSceneTests
{
    [Fact]
    public void A_load_from_a_script_runs_at_the_end_of_the_frame_and_an_unknown_scene_is_an_error_at_once()
    {
        using var f = new HostFixture();
        f.Shell.World.Scenes.AddTemplate(SceneTemplate.Parse("""{ "name": "next", "objects": [] }"""));
        f.Run("SceneManager.LoadScene('next'); during = SceneManager.GetActiveScene().Name");
        // Lua recorded this name right after LoadScene returned, before any step.
        Assert.NotEqual("next", f.Eval("during"));
        f.Shell.World.Step(1.0 / 30);
        Assert.Equal("next", f.Shell.World.Scenes.ActiveScene.Name);
        // pcall hands the error over as a value, so the exact message can be compared.
        f.Run("ok, e = pcall(SceneManager.LoadScene, 'nowhere')");
        Assert.Equal("Scene 'nowhere' was not found.", f.Eval("e"));
    }
}
