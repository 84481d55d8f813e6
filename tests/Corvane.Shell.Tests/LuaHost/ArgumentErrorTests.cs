/*
 * Checks the wording of the errors a script gets for a bad argument or a bad self. Each row runs
 * one line of Lua against two globals prepared in C#, a living camera and a destroyed object
 * called dead, and compares the message of the resulting LuaException.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>A nil, destroyed or wrongly typed argument is reported with the member and the argument, not a .NET text.</summary>
public sealed class ArgumentErrorTests
{
    /// <summary>
    /// The rows cover nil, a destroyed object, an object of another class, a plain table, and
    /// values of an accepted kind that cannot be converted: 'twelve' is a string but no integer,
    /// and 1e19 lies above the 64-bit limit of about 9.22e18.
    /// </summary>
    [Theory]
    [InlineData("Corvane.Util.AddClick(nil, function() end)", "bad argument #1 to 'AddClick' (Button expected, got nil)")]
    [InlineData("Corvane.Util.AddToggleClick(nil, function() end)", "bad argument #1 to 'AddToggleClick' (Toggle expected, got nil)")]
    [InlineData("Corvane.Util.AddDropdown(nil, 'a')", "bad argument #1 to 'AddDropdown' (Dropdown expected, got nil)")]
    [InlineData("Corvane.Util.InputEvent(nil, function() end)", "bad argument #1 to 'InputEvent' (InputField expected, got nil)")]
    [InlineData("Corvane.Util.SliderEvent(nil, function() end)", "bad argument #1 to 'SliderEvent' (Slider expected, got nil)")]
    [InlineData("Corvane.Util.ScrollViewEvent(nil, function() end)", "bad argument #1 to 'ScrollViewEvent' (ScrollRect expected, got nil)")]
    [InlineData("Corvane.Util.Uid(nil)", "bad argument #1 to 'Uid' (string expected, got nil)")]
    [InlineData("Corvane.Util.AddClick(dead, function() end)", "bad argument #1 to 'AddClick' (Button expected, got a destroyed Button)")]
    [InlineData("Corvane.Util.AddClick(camera, function() end)", "bad argument #1 to 'AddClick' (Button expected, got Camera)")]
    [InlineData("camera:CanSee(nil)", "bad argument #1 to 'CanSee' (Renderer expected, got nil)")]
    [InlineData("camera:CanSee({})", "bad argument #1 to 'CanSee' (Renderer expected, got table)")]
    [InlineData("AudioClip.Decode(nil, 'wav')", "bad argument #1 to 'Decode' (string expected, got nil)")]
    [InlineData("dead:SetActive(true)", "calling 'SetActive' on bad self (SceneObject expected as self, got a destroyed SceneObject)")]
    [InlineData("Corvane.Util.Int({})", "bad argument #1 to 'Int' (number, string or boolean expected, got table)")]
    [InlineData("Corvane.Util.Int('twelve')", "bad argument #1 to 'Int' (32-bit integer expected, got 'twelve')")]
    [InlineData("Corvane.Util.Long(1e19)", "bad argument #1 to 'Long' (64-bit integer expected, got 1E+19 (out of range))")]
    public void The_error_names_the_member_and_the_argument(string call, string expected)
    {
        using var f = new HostFixture();
        var state = f.Host.State!;
        state.SetGlobal("camera", new SceneObject("eye").AddComponent<Camera>());
        var doomed = new SceneObject("doomed").AddComponent<Corvane.Engine.Ui.Button>();
        // SetActive is called on a SceneObject, so rows that use dead as self need the object; the
        // others pass dead as an argument and need its Button.
        state.SetGlobal("dead", call.StartsWith("dead:", StringComparison.Ordinal) ? doomed.SceneObject : doomed);
        // Destroying the SceneObject destroys its Button too, so either form of dead is a
        // destroyed object by the time the script runs. The global is set beforehand and still
        // refers to it.
        EngineObject.DestroyImmediate(doomed.SceneObject);
        var e = Assert.Throws<LuaException>(() => f.Run(call));
        // Contains leaves room for text around the message, such as a script position.
        Assert.Contains(expected, e.LuaMessage);
    }

    [Fact]
    public void A_camera_setter_with_nil_names_itself_whichever_form_was_meant()
    {
        using var f = new HostFixture();
        f.Host.State!.SetGlobal("holder", new SceneObject("holder").AddComponent<DontDestroyMainCamera>());
        var e = Assert.Throws<LuaException>(() => f.Run("holder:SetCamera(nil)"));
        // SetCamera takes a Camera or a SceneObject and nil fits neither better, so either type
        // name is accepted, but the member and the argument number must be right.
        Assert.Matches(@"bad argument #1 to 'SetCamera' \((Camera|SceneObject) expected, got nil\)", e.LuaMessage);
    }
}
