/*
 * Checks which parts of the shell and engine scripts can reach and what they may do with them:
 * read-only and writable variables, object identity, members kept hidden, input, scene objects and
 * components. The tests drive a HostFixture from Lua and confirm the effect from C#, or change the
 * engine from C# and read it from Lua. Input becomes visible to scripts only once the host has
 * stepped a frame. The last tests cover values that scripts change every frame, which must
 * convert, clamp and fail like other members.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

public sealed class ScriptSurfaceTests
{
    [Theory]
    [InlineData("Corvane.AppConst.AppName = 'x'", "Corvane.AppConst.AppName")]
    [InlineData("Corvane.AppConst.FrameworkRoot = 'x'", "Corvane.AppConst.FrameworkRoot")]
    [InlineData("Corvane.Util.DataPath = 'x'", "Corvane.Util.DataPath")]
    public void Assigning_a_read_only_variable_is_an_error_and_changes_nothing(string assignment, string path)
    {
        using var f = new HostFixture();
        // The value is read through Lua before and after, so an assignment that raised the error
        // but still took effect would be caught, as would one that merely hid the variable behind
        // a new table field.
        var before = f.Eval(path);
        var e = Assert.Throws<LuaException>(() => f.Run(assignment));
        Assert.Contains("read-only", e.LuaMessage);
        Assert.Equal(before, f.Eval(path));
    }

    [Fact]
    public void Read_write_variables_reach_the_shell()
    {
        using var f = new HostFixture();
        // The three writes cover a static boolean, a static integer and a variable of a live
        // object; each is then read from C#, not through Lua.
        f.Run("Corvane.AppConst.isNeedRestart = true; Corvane.AppConst.WebSocketPort = 8081; Corvane.LuaManager.instance.isEncryptLua = true");
        Assert.True(AppConst.isNeedRestart);
        Assert.Equal(8081, AppConst.WebSocketPort);
        Assert.True(f.Host.isEncryptLua);
    }

    [Fact]
    public void Two_references_to_one_component_are_equal_and_others_are_not()
    {
        using var f = new HostFixture();
        new SceneObject("Panel").AddComponent<Image>();
        // The same component is reached by two routes, the static instance and a lookup on its
        // scene object. Scripts compare references with ==, so both must count as one object.
        Assert.Equal(true, f.Eval("Corvane.LuaManager.instance == SceneObjects.GetComponent(SceneObject.Find('LuaHost'), 'LuaManager')"));
        Assert.Equal(true, f.Eval("SceneObject.Find('Panel') == SceneObject.Find('Panel')"));
        Assert.Equal(false, f.Eval("SceneObject.Find('Panel') == SceneObject.Find('LuaHost')"));
        Assert.Equal(f.Host.ToString(), f.Eval("tostring(Corvane.LuaManager.instance)"));
    }

    [Theory]
    [InlineData("Corvane.Util.GeneratedBindingsPath")]  // public, but not part of the surface
    [InlineData("Corvane.LuaManager.instance.State")]
    [InlineData("Corvane.LuaManager.instance.Looper")]
    [InlineData("Corvane.LuaManager.instance.StartWait")]
    [InlineData("Corvane.LuaManager.BindingLuaFolder")]
    [InlineData("Corvane.AppConst.ResetToInitialValues")]
    [InlineData("__corvane_coroutine_host")]
    public void Members_outside_the_surface_read_nil(string expr)
    {
        using var f = new HostFixture();
        // Reading a hidden member gives nil and raises no error, so an expression that did throw
        // would fail here as well.
        Assert.Null(f.Eval(expr));
    }

    [Fact]
    public void Listed_functions_are_callable_through_the_class_table()
    {
        using var f = new HostFixture();
        // LuaGC is called with a dot on the class table, so the instance has to be passed by hand
        // as the first argument; m:LuaGC() would pass it implicitly.
        f.Run("Corvane.Util.Log('from lua'); local m = Corvane.LuaManager.instance; Corvane.LuaManager.LuaGC(m)");
        Assert.Contains("from lua", f.Shell.Log);
        Assert.Equal(Util.OutDataPath, f.Eval("Corvane.Util.OutDataPath"));
        Assert.Equal("Corvane.Util", f.Eval("tostring(Corvane.Util)"));
    }

    [Fact]
    public void Scripts_read_the_pointer_and_typed_text_of_the_frame()
    {
        using var f = new HostFixture();
        // The press and the typed text are entered before the step, which makes them part of the
        // frame that the script then reads.
        Corvane.Engine.Ui.UiInput.Press(new System.Numerics.Vector2(120, 80));
        Corvane.Engine.Ui.UiInput.Type("hi");
        f.Shell.Host.Step();
        var r = f.Host.State!.DoString("local p = Input.PointerPosition return p.x, p.y, Input.PointerHeld, Input.PointerPressedThisFrame, Input.InputString");
        Assert.Equal(new object?[] { 120.0, 80.0, true, true, "hi" }, r);
        Corvane.Engine.Ui.UiInput.Release();
        f.Shell.Host.Step();
        // After the release and one more step, held has turned false and the released flag is set
        // for this frame.
        Assert.Equal(new object?[] { false, true }, f.Host.State!.DoString("return Input.PointerHeld, Input.PointerReleasedThisFrame"));
        // UiInput is static, so its state is cleared to keep it out of later tests.
        Corvane.Engine.Ui.UiInput.Reset();
    }

    [Fact]
    public void Scripts_create_objects_add_components_and_move_transforms()
    {
        using var f = new HostFixture();
        f.Run("""
            local o = SceneObject.New('Made')
            local img = SceneObjects.AddComponent(o, 'Image')
            img.FillAmount = 0.25
            o.Transform.LocalPosition = Vector3.New(1, 2, 3)
            o.Transform:Translate(Vector3.New(1, 0, 0))
            """);
        var made = SceneObject.Find("Made")!;
        Assert.Equal(0.25f, made.GetComponent<Image>()!.FillAmount);
        // The position was set to (1, 2, 3) and then moved by (1, 0, 0), which gives (2, 2, 3).
        // The object has no parent, so its world position equals the local one.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 3), made.Transform.Position);
        // The scene's actual name does not matter: a non-empty string is turned into "scene_none",
        // and anything else into an empty string that fails the comparison.
        Assert.Equal("scene_none", f.Eval("SceneManager.GetActiveScene().Name") is string s && s.Length > 0 ? "scene_none" : "");
        Assert.Equal(1280.0, f.Eval("Screen.Width"));
        Assert.Equal(true, f.Eval("Time.FrameCount >= 0"));
        f.Run("StoredPreferences.SetInt('k', 7)");
        Assert.Equal(7, Corvane.Engine.Runtime.StoredPreferences.GetInt("k"));
    }

    // Values scripts tween every frame, marked fast: read and written in loops, clamped as ever, and
    // a destroyed object or a wrong value reported as for any other member.
    const string Tweened = "local o = SceneObject.New('Tweened') img = SceneObjects.AddComponent(o, 'Image') group = SceneObjects.AddComponent(o, 'CanvasGroup')";

    /// <summary>
    /// The first loop ends at 300 / 600 = 0.5. Writing 2 is clamped to 1. Reading 0.25 back 300
    /// times sums to 75, so no read may return a stale value. The string '0.5' is converted to a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("for i = 1, 300 do img.FillAmount = i / 600 end return img.FillAmount", 0.5)]
    [InlineData("img.FillAmount = 2 return img.FillAmount", 1.0)]
    [InlineData("local s = 0 for i = 1, 300 do group.Alpha = 0.25; s = s + group.Alpha end return s", 75.0)]
    [InlineData("group.Alpha = '0.5' return group.Alpha", 0.5)]
    public void Tweened_values_read_and_write_from_Lua(string code, double expected)
    {
        using var f = new HostFixture();
        // img and group are globals, so they outlive this chunk and the next one can use them.
        f.Run(Tweened);
        // Compared to five decimals, because a value may pass through a float on its way.
        Assert.Equal(expected, (double)f.Host.State!.DoString(code)[0]!, 5);
    }

    /// <summary>
    /// The destroyed cases cover a read and a write. The Lua reference outlives the component, so
    /// the access itself has to notice that the object is gone.
    /// </summary>
    [Theory]
    [InlineData("img.FillAmount = 'x'", "bad value for 'Image.FillAmount' (number expected, got string)")]
    [InlineData("Image.DestroyImmediate(img) return img.FillAmount", "destroyed")]
    [InlineData("CanvasGroup.DestroyImmediate(group) group.Alpha = 1", "destroyed")]
    public void Tweened_values_report_wrong_values_and_destroyed_objects(string code, string message)
    {
        using var f = new HostFixture();
        f.Run(Tweened);
        var e = Assert.Throws<LuaException>(() => f.Run(code));
        Assert.Contains(message, e.LuaMessage);
    }
}
