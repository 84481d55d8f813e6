/*
 * Checks that Lua scripts can call the Util and UITools helpers and get usable values back. Each
 * test runs a script that stores its results in globals, then reads those with Eval and compares
 * them on the C# side. The arithmetic itself is covered by the C# tests; what matters here is that
 * names, overloads and argument types work from Lua.
 */
using Corvane.Engine.Animation;
using Corvane.Engine.Core;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Util3D;

public sealed class ScriptSurface3DTests : IDisposable
{
    readonly HostFixture _lua = new();
    /// <summary>
    /// The script changes UITools.soundVolume, which is static, so it is reset before the host is
    /// disposed.
    /// </summary>
    public void Dispose() { UITools.ResetForTests(); _lua.Dispose(); }

    [Fact]
    public void Scripts_reach_the_motion_scene_tree_and_interface_helpers()
    {
        // Results to be checked are assigned without "local", because Eval runs as a separate
        // chunk and would not see local variables.
        _lua.Run("""
            local root = SceneObject.New('Root')
            local leaf = SceneObject.New('Leaf')
            leaf.Transform:SetParent(root.Transform)
            path = UITools.GetHierarchy(leaf)
            found = Corvane.Util.Child(root, 'Leaf') == leaf
            angle = Corvane.Util.GetAngle(Vector2.New(-1, 0))
            local r = UITools.Round(Vector3.New(2.5, -2.5, 3.5))
            rounded = r.x .. ' ' .. r.y .. ' ' .. r.z
            local p = Corvane.Util.CalculateCubicBezierPoint(0.5, Vector3.New(0, 0, 0), Vector3.New(2, 4, 0), Vector3.New(4, 0, 0))
            mid = p.x .. ' ' .. p.y
            UITools.soundVolume = 0.5
            """);
        Assert.Equal("Root\\Leaf", _lua.Eval("path"));
        Assert.Equal(true, _lua.Eval("found"));
        Assert.Equal(90.0, (double)_lua.Eval("angle")!, 4);
        Assert.Equal("2 -2 4", _lua.Eval("rounded"));
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25: x = 0.5 x 2 + 0.25 x 4 = 2 and y = 0.5 x
        // 4 = 2.
        Assert.Equal("2 2", _lua.Eval("mid"));
        Assert.Equal(0.5f, UITools.soundVolume);
        Assert.Equal(true, _lua.Eval("UITools.soundVolume == 0.5 and UITools.PlaySound(nil) == nil"));
        // Routine builders stay out of the scripts' reach.
        Assert.Equal(true, _lua.Eval("Corvane.Util.IEBezierMove == nil and UITools.Activate == nil"));
    }

    [Fact]
    public void Scripts_ask_which_state_an_animator_plays()
    {
        var controller = new AnimatorController("hero");
        controller.AddState("Idle");
        controller.AddState("Run");
        new SceneObject("hero").AddComponent<Animator>().Controller = controller;
        // No frame passes between Play and the second pair of questions, so the new state must be
        // visible at once within the same script.
        _lua.Run("""
            local anim = SceneObjects.GetComponent(SceneObject.Find('hero'), 'Animator')
            local before = tostring(Corvane.Util.isPlayAnimState(anim, 'Idle')) .. ' ' .. tostring(Corvane.Util.isPlayAnimState(anim, 'Run'))
            anim:Play('Run')
            states = before .. ' / ' .. tostring(Corvane.Util.isPlayAnimState(anim, 'Base Layer.Run')) .. ' ' .. tostring(Corvane.Util.isPlayAnimState(anim, 'Idle'))
            """);
        Assert.Equal("true false / true false", _lua.Eval("states"));
    }
}
