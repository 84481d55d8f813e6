/*
 * Exercises the boundary between Lua and the shell in both directions: calls by path into Lua,
 * values and collections returned to Lua, variables assigned from Lua, and the errors a script
 * gets for misuse. Most tests start a HostFixture, set up globals with Run, and compare the result
 * of Eval or of a direct call on the host with the expected value. Expressions that need
 * statements are wrapped in a Lua function called on the spot, since Eval takes an expression.
 * Globals set by one Run stay visible to later Run and Eval calls of the same test.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Lua;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>What scripts rely on when they cross into the shell, tried from Lua through the real host.</summary>
public sealed class ScriptContractTests
{
    [Fact]
    public void A_call_by_path_runs_the_function_that_is_there_at_the_moment_of_the_call()
    {
        using var f = new HostFixture();
        f.Run("G = { L = { f = function() return 1 end } }");
        // Lua numbers come back as doubles, hence 1.0, and results come back as an array even when
        // there is just one.
        Assert.Equal(new object?[] { 1.0 }, f.Host.CallFunction("G.L.f"));
        // the replaced functions stay alive, so only the lookup can tell them apart
        f.Run("keep1 = G.L.f; G.L.f = function() return 2 end");
        Assert.Equal(new object?[] { 2.0 }, f.Host.CallFunction("G.L.f"));
        // Here the table in the middle of the path is replaced and the old one kept alive. A
        // lookup that held on to G.L would still answer 2, so the walk has to start from G again.
        f.Run("keep2 = G.L; G.L = { f = function() return 3 end }");
        Assert.Equal(new object?[] { 3.0 }, Util.CallMethod("G.L", "f"));
        f.Run("G.L = nil");
        // A path that breaks off at a nil step gives null instead of an error.
        Assert.Null(f.Host.CallFunction("G.L.f"));
        f.Run("G.L = { f = function(...) return select('#', ...), ... end }");
        // The trailing null counts as an argument: select('#') sees 2, and the nil is kept at the
        // end of the results, which makes three.
        Assert.Equal(new object?[] { 2.0, "a", null }, f.Host.CallFunction("G.L.f", "a", null));
    }

    [Fact]
    public void Results_of_calls_by_path_reach_Lua_as_a_sequence_of_Lua_values()
    {
        using var f = new HostFixture();
        f.Run("G = { T = { f = function(a, b) return a + b, 'x', { k = 1 } end } }");
        // The expected text is the count followed by the three results: 1 + 2 = 3, then 'x', then
        // field k of the returned table, which is still indexable after its trip through the
        // shell.
        Assert.Equal("3 3 x 1", f.Eval(
            "(function() local r = Corvane.LuaManager.instance:CallFunction('G.T.f', { 1, 2 }) " +
            "return #r .. ' ' .. r[1] .. ' ' .. r[2] .. ' ' .. r[3].k end)()"));
        Assert.Equal("3 x", f.Eval(
            "(function() local r = Corvane.Util.CallMethod('G.T', 'f', { 2, 1 }) return #r .. ' ' .. r[2] end)()"));
        // A function that is not there reaches Lua as nil, not as an empty table, so scripts can
        // tell it from a call without results.
        Assert.Equal(true, f.Eval("Corvane.LuaManager.instance:CallFunction('G.T.nothing', {}) == nil"));
    }

    /// <summary>
    /// The second case sorts its entries because pairs promises no order. The third shows that a
    /// key the dictionary lacks reads nil, unlike a missing member of an object, which is an error.
    /// </summary>
    [Theory]
    [InlineData("m.Colors._Tint.g .. ' ' .. m.Floats._Glow", "0.5 0.25")]
    [InlineData("(function() local n = {} for k, v in pairs(m.Floats) do n[#n + 1] = k .. '=' .. v end table.sort(n) return table.concat(n, ',') end)()", "_Glow=0.25,_Size=2")]
    [InlineData("tostring(m.Colors._Missing) .. ' ' .. tostring(m.Floats.nothing)", "nil nil")]
    public void Dictionaries_of_exported_classes_read_as_tables(string expr, string expected)
    {
        using var f = new HostFixture();
        f.Run("m = Material.New('Sprites/Default'); m:SetColor('_Tint', Color.New(1, 0.5, 0, 1)); m:SetFloat('_Glow', 0.25); m:SetFloat('_Size', 2)");
        Assert.Equal(expected, f.Eval(expr));
    }

    [Fact]
    public void Arrays_and_lists_returned_to_Lua_are_sequences_and_byte_arrays_stay_byte_strings()
    {
        using var f = new HostFixture();
        var rt = new SceneObject("Panel").AddComponent<RectTransform>();
        rt.SizeDelta = new System.Numerics.Vector2(40, 20);
        new SceneObject("Child").AddComponent<RectTransform>().SetParent(rt, false);
        // The zero in the middle shows whether the bytes are cut short on their way to Lua.
        File.WriteAllBytes(Path.Combine(f.Shell.DataDir, "b.bin"), [0x41, 0x00, 0x42]);
        f.Run("panel = SceneObject.Find('Panel')");
        // Corners 1 and 3 are diagonal, so their x values differ by the panel's width of 40.
        // Adding 0.5 before floor rounds away any float error.
        Assert.Equal("4 40", f.Eval(
            "(function() local c = Corvane.Util.GetWorldCorners(panel.Transform) return #c .. ' ' .. math.floor(c[3].x - c[1].x + 0.5) end)()"));
        Assert.Equal("2 40 20", f.Eval(
            "(function() local s = Corvane.Util.GetUIRectSize(panel) return #s .. ' ' .. s[1] .. ' ' .. s[2] end)()"));
        Assert.Equal("Panel,Child", f.Eval(
            "(function() local names = {} for i, t in ipairs(Corvane.Util.GetComponentsInChildren(panel.Transform)) do names[i] = t.Name end " +
            "return table.concat(names, ',') end)()"));
        // A byte array must arrive as a string and not as a table of numbers. Length 3 with second
        // byte 0 shows that the zero did not end it; 65 is 0x41.
        Assert.Equal("string 3 65 0", f.Eval(
            $"(function() local b = Corvane.Util.ReadFile('{f.Shell.DataDir}/', 'b.bin') return type(b) .. ' ' .. #b .. ' ' .. b:byte(1) .. ' ' .. b:byte(2) end)()"));
    }

    [Fact]
    public void SearchPathFuc_is_a_variable_of_the_shell_and_not_a_plain_field()
    {
        using var f = new HostFixture();
        f.Run("Corvane.Util.SearchPathFuc = function(name) return 'found ' .. name end");
        Assert.Equal("found a found a", f.Eval("Corvane.Util.SearchPathFuc('a') .. ' ' .. Corvane.Util.SearchPathFuc('a')"));
        // rawget skips metatables, so nil here means the function is not stored in the class
        // table. The reads above are therefore answered by the shell's own variable, which the
        // next check looks at from C#.
        Assert.Equal(true, f.Eval("rawget(Corvane.Util, 'SearchPathFuc') == nil"));
        Assert.IsType<LuaFunction>(Util.SearchPathFuc);
        var e = Assert.Throws<LuaException>(() => f.Run("Corvane.Util.SearchPathFuc = 5"));
        Assert.Contains("SearchPathFuc", e.LuaMessage);
    }

    [Fact]
    public void A_surface_name_the_class_lacks_fails_the_binding()
    {
        // Naming a function that Util lacks does not fail here, outside the Throws check. The
        // error comes when the class is bound to a state, and it must carry the bad name.
        var broken = Corvane.Lua.Binding.LuaClass.Of(typeof(Util), "Broken.Util").Functions("NoSuchService");
        using var state = new LuaState();
        var e = Assert.ThrowsAny<Exception>(() => state.Bind(broken));
        Assert.Contains("NoSuchService", e.Message);
    }

    [Fact]
    public void AppConst_and_Util_have_New_and_a_text_form()
    {
        using var f = new HostFixture();
        Assert.Equal("Corvane.AppConst Corvane.Util", f.Eval("tostring(Corvane.AppConst.New()) .. ' ' .. tostring(Corvane.Util.New())"));
    }

    [Fact]
    public void The_network_picture_handlers_and_GetBundleName_are_callable_from_Lua()
    {
        using var f = new HostFixture();
        var holder = new SceneObject("Pictures");
        holder.AddComponent<Image>();
        var mgr = holder.AddComponent<NetImageMgr>();
        var image = holder.AddComponent<NetImage>();
        f.Run("mgr = NetImageMgr.instance; img = SceneObjects.GetComponent(SceneObject.Find('Pictures'), 'NetImage')");
        // The part from the last underscore on is dropped, so icon_head_12 gives icon_head under
        // the fixed folder. A name without an underscore gives an empty string.
        Assert.Equal("res_game/image/icon_head", f.Eval("mgr:GetBundleName('icon_head_12')"));
        Assert.Equal("", f.Eval("mgr:GetBundleName('plain')"));
        // A folder left by an earlier run would make the next check pass by itself, so it is
        // removed before the handlers are called.
        if (Directory.Exists(mgr.imageCacheDir)) Directory.Delete(mgr.imageCacheDir, recursive: true);
        f.Run("mgr:Awake(); mgr:Start()");
        Assert.True(Directory.Exists(mgr.imageCacheDir));
        // The count is taken relative to its value now, as other listeners may exist. OnDestroy
        // has to take away exactly one, and Awake with Start has to put exactly one back.
        int before = GlobalEventListener.CountOf(NetImageMgr.LoadedSuccessEvent);
        f.Run("img:OnDestroy()");
        Assert.Equal(before - 1, GlobalEventListener.CountOf(NetImageMgr.LoadedSuccessEvent));
        f.Run("img:Awake(); img:Start()");
        Assert.Equal(before, GlobalEventListener.CountOf(NetImageMgr.LoadedSuccessEvent));
        Assert.Same(image, f.Eval("img"));
    }

    [Fact]
    public void A_web_form_is_built_from_Lua()
    {
        using var f = new HostFixture();
        // The doubled backslash leaves the escape for Lua to read, so the binary data holds a real
        // zero byte. The number 7 is expected back as the text "7", and adding binary data makes
        // the form multipart.
        f.Run("form = WebForm.New(); form:AddField('name', 'ann'); form:AddField('level', 7); form:AddBinaryData('file', 'ab\\0c', 'f.bin')");
        var form = Assert.IsType<Corvane.Engine.Assets.WebForm>(f.Eval("form"));
        Assert.Equal([new("name", "ann"), new KeyValuePair<string, string>("level", "7")], form.Fields);
        Assert.True(form.IsMultipart);
    }

    /// <summary>
    /// Each case gives an assignment, the member the message must name, and a part of the reason.
    /// 300 fails because httpLogLevel is a byte, and 1e12 because it exceeds the integer range;
    /// neither may wrap around to a value that fits.
    /// </summary>
    [Theory]
    [InlineData("Corvane.AppConst.WebSocketPort = 'not a number'", "Corvane.AppConst.WebSocketPort", "number expected, got string")]
    [InlineData("Corvane.AppConst.httpLogLevel = 300", "Corvane.AppConst.httpLogLevel", "integer from 0 to 255 expected, got 300")]
    [InlineData("Corvane.AppConst.WebSocketPort = 1e12", "Corvane.AppConst.WebSocketPort", "expected, got 1000000000000")]
    [InlineData("Corvane.AppConst.isNeedRestart = 'false'", "Corvane.AppConst.isNeedRestart", "boolean expected, got string")]
    [InlineData("Corvane.AppConst.APP_VERSION = {}", "Corvane.AppConst.APP_VERSION", "string expected, got table")]
    [InlineData("SceneObjects.GetComponent(SceneObject.Find('Label'), 'Text').FontSize = 'big'", "Text.FontSize", "number expected, got string")]
    public void A_value_that_does_not_fit_a_variable_is_an_error_naming_it_and_changes_nothing(string assignment, string member, string problem)
    {
        using var f = new HostFixture();
        new SceneObject("Label").AddComponent<Text>();
        // These variables are static, so they are captured first and compared as one tuple after
        // the failed assignment.
        var before = (AppConst.WebSocketPort, AppConst.httpLogLevel, AppConst.isNeedRestart, AppConst.APP_VERSION);
        var e = Assert.Throws<LuaException>(() => f.Run(assignment));
        Assert.Contains($"bad value for '{member}' (", e.LuaMessage);
        Assert.Contains(problem, e.LuaMessage);
        Assert.Equal(before, (AppConst.WebSocketPort, AppConst.httpLogLevel, AppConst.isNeedRestart, AppConst.APP_VERSION));
    }

    [Fact]
    public void Numbers_that_fit_are_taken_with_integral_variables_truncated_toward_zero()
    {
        using var f = new HostFixture();
        // A numeric string is accepted as a number. Fractions are cut toward zero: 2.9 becomes 2
        // and -3.7 becomes -3, where rounding down would give -4.
        f.Run("Corvane.AppConst.WebSocketPort = '8080'; Corvane.AppConst.httpLogLevel = 2.9; Corvane.AppConst.QV_CODE = -3.7");
        Assert.Equal((8080, (byte)2, -3), (AppConst.WebSocketPort, AppConst.httpLogLevel, AppConst.QV_CODE));
    }

    [Fact]
    public void Random_with_whole_numbers_takes_the_float_form_within_both_ends()
    {
        using var f = new HostFixture();
        // An integer form of Random would return whole numbers each time, so almost all of the 500
        // draws must have a fraction. lo and hi start outside the range at 2 and -1, so the first
        // draw replaces both, and the limits below then check that the draws spread close to 0 and
        // 1.
        var r = f.Host.State!.DoString(
            "local whole, lo, hi = 0, 2, -1 for i = 1, 500 do local v = Corvane.Util.Random(0, 1) " +
            "if v == math.floor(v) then whole = whole + 1 end lo = math.min(lo, v) hi = math.max(hi, v) end return whole, lo, hi");
        Assert.True((double)r[0]! < 5, $"{r[0]} of 500 draws were whole numbers");
        Assert.InRange((double)r[1]!, 0, 0.1);
        Assert.InRange((double)r[2]!, 0.9, 1);
    }

    [Fact]
    public void Reading_a_member_an_object_does_not_have_is_an_error_naming_class_and_member()
    {
        using var f = new HostFixture();
        new SceneObject("Label").AddComponent<Text>();
        f.Run("label = SceneObjects.GetComponent(SceneObject.Find('Label'), 'Text')");
        // A misspelled member must stop the script rather than read as nil and go unnoticed. The
        // correctly spelled one below reads an empty string.
        var e = Assert.Throws<LuaException>(() => f.Run("local x = label.txet"));
        Assert.Contains("Text has no member 'txet'", e.LuaMessage);
        Assert.Equal("", f.Eval("label.text"));
        // class tables keep nil for names they do not have, and hidden members of an object read nil
        Assert.Null(f.Eval("Corvane.Util.NoSuchService"));
        Assert.Null(f.Eval("Corvane.LuaManager.instance.State"));
    }
}
