/*
 * Exercises the bridge between Lua scripts and the Android layer in both directions. Outward,
 * Corvane.Util.CallAndroid looks up a class, keeps its handle in allJC and returns the method's
 * string. Inward, the layer sends a message to a named scene object, whose component passes it to
 * the Lua function G.MiddleMgrListener.handleEventJson. The handle cache and the layer's lookup
 * counter are static, so they are cleared before and after each test.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Platform;
using Corvane.Engine.Runtime;
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Platform;

public sealed class SdkBridgeTests : IDisposable
{
    readonly HostFixture f;

    public SdkBridgeTests()
    {
        AndroidLayer.Reset();
        CallSDKAndroid.allJC.Clear();
        f = new HostFixture();
        // Messages are addressed by object name, so the component has to sit on an object with
        // exactly this name.
        new SceneObject(CallSDKAndroid.ObjectName).AddComponent<CallSDKAndroid>();
        // The listener stores select('#', ...) next to the message, because that counts trailing
        // nil arguments too and so reveals an extra one.
        f.Run("received = {}; G = { MiddleMgrListener = { handleEventJson = function(...) received[#received + 1] = { n = select('#', ...), msg = ... } end } }");
    }

    public void Dispose()
    {
        f.Dispose();
        AndroidLayer.Reset();
        CallSDKAndroid.allJC.Clear();
    }

    [Fact]
    public void Two_calls_naming_the_same_class_make_one_class_handle()
    {
        Assert.Equal("one", f.Eval($"Corvane.Util.CallAndroid('{ExampleLayer.EchoClass}', 'echo', 'one')"));
        Assert.Equal("two", f.Eval($"Corvane.Util.CallAndroid('{ExampleLayer.EchoClass}', 'echo', 'two')"));
        // The second call finds the handle in allJC, so the counter stays at 1 after two calls; a
        // different class then raises it to 2.
        Assert.Equal(1, AndroidLayer.ClassLookups);
        Assert.Equal([ExampleLayer.EchoClass], CallSDKAndroid.allJC.Keys);

        Assert.False(string.IsNullOrEmpty((string?)f.Eval($"Corvane.Util.CallAndroid('{ExampleLayer.DeviceClass}', 'getModel', '')")));
        Assert.Equal(2, AndroidLayer.ClassLookups);
    }

    [Fact]
    public void A_class_that_does_not_resolve_is_a_Lua_error_and_is_tried_again_next_time()
    {
        for (int i = 1; i <= 2; i++)
        {
            var e = Assert.Throws<Corvane.Lua.LuaException>(() => f.Run("Corvane.Util.CallAndroid('com.example.Missing', 'x', '')"));
            Assert.Contains("com.example.Missing", e.Message);
            // A failed lookup is counted but not stored, so the counter follows the loop: 1 after
            // the first attempt and 2 after the second.
            Assert.Equal(i, AndroidLayer.ClassLookups);
        }
        Assert.Empty(CallSDKAndroid.allJC);
        // Here the class resolves and the method does not, and the error names the method.
        var wrong = Assert.Throws<Corvane.Lua.LuaException>(() => f.Run($"Corvane.Util.CallAndroid('{ExampleLayer.EchoClass}', 'nope', '')"));
        Assert.Contains("nope", wrong.Message);
    }

    [Theory]
    [InlineData("""{"event":"login","user":"玩家"}""")]
    [InlineData("")]
    [InlineData("  two\nlines  ")]
    public void One_message_from_the_layer_is_one_handleEventJson_call_with_the_text_unchanged(string text)
    {
        // The text goes in as a global instead of being pasted into the code, so quotes and line
        // breaks need no escaping.
        f.Host.State!.SetGlobal("text", text);
        // The echo's send answers later through a message to the bridge object, and returns no string.
        Assert.Equal(true, f.Eval($"Corvane.Util.CallAndroid('{ExampleLayer.EchoClass}', 'send', text) == nil"));
        // The answer is not delivered inside the call; it takes frames of the host to arrive.
        Assert.Equal(0.0, f.Eval("#received"));
        f.Shell.Host.Step();
        f.Shell.Host.Step();
        Assert.Equal(1.0, f.Eval("#received"));
        Assert.Equal(1.0, f.Eval("received[1].n"));
        Assert.Equal(text, f.Eval("received[1].msg"));
    }

    [Fact]
    public void A_message_while_the_Lua_host_is_absent_is_dropped()
    {
        f.Host.Close();
        AndroidLayer.SendMessage(CallSDKAndroid.ObjectName, CallSDKAndroid.MessageMethod, "late");
        f.Shell.Host.Step();
        Assert.DoesNotContain(f.Shell.Log, l => l.Contains("dropped"));
    }

    [Fact]
    public void The_iOS_side_answers_301_and_calls_nothing()
    {
        // The answer is fixed text, and the lookup counter at 0 shows that the Android layer was
        // not consulted.
        Assert.Equal("{code:301}", CallSDKIos.CallIos(ExampleLayer.EchoClass, "echo", "x"));
        Assert.Equal(0, AndroidLayer.ClassLookups);
    }

    [Fact]
    public void The_launch_scene_carries_the_bridge_on_a_kept_object_the_layer_can_reach()
    {
        ShellBoot.Start(f.Shell.World);
        // Start-up runs over several frames, so the test steps until the Lua looper exists, with
        // 200 frames as the limit.
        f.Shell.StepUntil(() => LuaManager.instance?.Looper != null, maxFrames: 200);
        var bridge = SceneObject.Find(CallSDKAndroid.ObjectName)!.GetComponent<CallSDKAndroid>();
        Assert.NotNull(bridge);
        Assert.Same(f.Shell.World.Scenes.PersistentScene, bridge.SceneObject.Scene);
        Assert.True(AndroidLayer.IsRegistered(ExampleLayer.EchoClass));
        // Start-up leaves these static instances behind and Dispose does not clear them, so they
        // are reset here.
        WebSocketManager.instance = null;
        NetImageMgr.instance = null;
    }
}
