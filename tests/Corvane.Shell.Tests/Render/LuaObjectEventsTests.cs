/*
 * Checks that pointer presses, collisions and triggers on a scene object reach the Lua functions
 * put into its LuaObjectEvents slots. Target makes an object with a box collider and the
 * component, a script fills the slots, and Tap or the physics steps set off the events. The Lua
 * helper log appends to a global list, which Calls joins into one string, so an assertion covers
 * both which events came and their order. UiInput is static and is reset on both sides of a test.
 */
using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Physics;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Render;

public sealed class LuaObjectEventsTests : IDisposable
{
    readonly HostFixture _lua = new();
    readonly Camera _camera;

    public LuaObjectEventsTests()
    {
        UiInput.Reset();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        new SceneObject("events").AddComponent<EventSystem>();
        // log(what) returns a function that records its label and, if it is given an argument,
        // that argument's text. So log('down') called with nothing adds "down", while log('in')
        // called with a collider adds "in ball (SphereCollider)".
        _lua.Run("calls = {}; function log(what) return function(x) calls[#calls + 1] = what .. (x and (' ' .. tostring(x)) or '') end end");
    }

    public void Dispose()
    {
        UiInput.Reset();
        _lua.Dispose();
    }

    string Calls() => (string)_lua.Eval("table.concat(calls, ', ')")!;

    LuaObjectEvents Target(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        return o.AddComponent<LuaObjectEvents>();
    }

    void Script(string code) => _lua.Run(code);

    Vector2 ScreenOf(Vector3 world) { var p = _camera.WorldToScreenPoint(world); return new Vector2(p.X, p.Y); }

    /// <summary>
    /// Press and release need a frame each, because input is handled while the host steps; without
    /// the first step the press would be gone before it was seen.
    /// </summary>
    void Tap(Vector2 at)
    {
        UiInput.Press(at);
        _lua.Shell.Host.Step();
        UiInput.Release();
        _lua.Shell.Host.Step();
    }

    [Fact]
    public void A_press_on_the_collider_calls_down_then_up_and_elsewhere_nothing()
    {
        Target("box", Vector3.Zero);
        Script("""
            local ev = SceneObjects.GetComponent(SceneObject.Find('box'), 'LuaObjectEvents')
            ev:AddMouseDown(log('first'))
            ev:AddMouseDown(log('down'))
            ev:AddMouseUp(log('up'))
            """);
        _lua.Shell.Host.Step();

        Tap(ScreenOf(Vector3.Zero));
        // "first" is missing because a slot holds one function: the second AddMouseDown replaced
        // it.
        Assert.Equal("down, up", Calls());
        // Four units to the side the ray misses the box, and the list stays as it was.
        Tap(ScreenOf(new Vector3(4, 0, 0)));
        Assert.Equal("down, up", Calls());
    }

    [Fact]
    public void A_press_over_UI_does_not_call_MouseDownFuc_but_the_release_still_calls_MouseUpFuc()
    {
        Target("box", Vector3.Zero);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        // The raycaster is what lets the panel be found under the pointer, so IsPointerOverUI
        // depends on it.
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var panel = new SceneObject("panel");
        var rt = panel.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(300, 300); // centred on the screen, over the box
        panel.AddComponent<Image>();
        Script("""
            local ev = SceneObjects.GetComponent(SceneObject.Find('box'), 'LuaObjectEvents')
            ev:AddMouseDown(log('down'))
            ev:AddMouseUp(log('up'))
            """);
        _lua.Shell.Host.Step();

        var at = ScreenOf(Vector3.Zero);
        Assert.True(LuaObjectEvents.IsPointerOverUI(at));
        Tap(at);
        // UI in front blocks the press but not the release, so a script can get an up without a
        // down before it.
        Assert.Equal("up", Calls());

        panel.SetActive(false);
        Assert.False(LuaObjectEvents.IsPointerOverUI(at));
        Tap(at);
        // The list was not emptied in between: the leading "up" is from the first tap and "down,
        // up" from the second.
        Assert.Equal("up, down, up", Calls());
    }

    [Fact]
    public void Collisions_and_triggers_reach_their_slots_with_the_collision_data_or_the_other_collider()
    {
        // The ground is centred at y = -0.5 and is 1 high, so its top lies at y = 0. The ball has
        // radius 0.5, starts at y = 5, passes through the trigger zone around y = 3 and comes to
        // rest with its centre near 0.5.
        var ground = Target("ground", new Vector3(0, -0.5f, 0));
        ground.GetComponent<BoxCollider>()!.Size = new Vector3(20, 1, 20);
        var zone = Target("zone", new Vector3(0, 3, 0));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<RigidBody>();
        Script("""
            local g = SceneObjects.GetComponent(SceneObject.Find('ground'), 'LuaObjectEvents')
            g:AddCollisionEnter(log('enter'))
            g:AddCollisionStay(function(c) stays = (stays or 0) + 1 end)
            local z = SceneObjects.GetComponent(SceneObject.Find('zone'), 'LuaObjectEvents')
            z:AddTriggerEnter(log('in'))
            z:AddTriggerStay(function(c) inside = (inside or 0) + 1 end)
            z:AddTriggerExit(log('out'))
            """);

        // This simulates 120 * 0.02 = 2.4 seconds. At Earth gravity the fall of 4.5 units takes
        // about 0.96 seconds, or 48 frames, which leaves roughly 72 frames of contact and explains
        // the bound of 50 for stays.
        _lua.Shell.Host.StepFrames(120, 0.02);

        // Trigger slots receive the other collider, while the collision slot receives a Collision
        // object, which prints as its type name.
        Assert.Equal("in ball (SphereCollider), out ball (SphereCollider), enter Corvane.Engine.Physics.Collision", Calls());
        Assert.True((double)_lua.Eval("stays")! > 50);
        Assert.True((double)_lua.Eval("inside")! >= 1);

        // Emptied slots call nothing more.
        _lua.Run("calls = {}; stays = 0");
        Script("SceneObjects.GetComponent(SceneObject.Find('ground'), 'LuaObjectEvents'):ClearAllEvent()");
        _lua.Shell.Host.StepFrames(5, 0.02);
        // The ball still rests on the ground, so stays would have grown during these five frames
        // if the slot had kept its function.
        Assert.Equal(0.0, _lua.Eval("stays"));
    }

    [Fact]
    public void Only_Lua_functions_are_taken()
    {
        Target("box", Vector3.Zero);
        var error = Assert.ThrowsAny<Exception>(() => Script("SceneObjects.GetComponent(SceneObject.Find('box'), 'LuaObjectEvents'):AddTriggerEnter(42)"));
        Assert.Contains("Lua function was expected", error.Message);
        var ev = SceneObject.Find("box")!.GetComponent<LuaObjectEvents>()!;
        // Called from C#, the wrong type surfaces directly as an InvalidCastException. Both
        // refused values leave their slots null.
        Assert.Throws<InvalidCastException>(() => ev.AddMouseUp("text"));
        Assert.Null(ev.MouseUpFuc);
        Assert.Null(ev.TriggerEnterFuc);
    }
}
