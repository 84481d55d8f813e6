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
        Assert.Equal(new object?[] { 1.0 }, f.Host.CallFunction("G.L.f"));
        // the replaced functions stay alive, so only the lookup can tell them apart
        f.Run("keep1 = G.L.f; G.L.f = function() return 2 end");
        Assert.Equal(new object?[] { 2.0 }, f.Host.CallFunction("G.L.f"));
        f.Run("keep2 = G.L; G.L = { f = function() return 3 end }");
        Assert.Equal(new object?[] { 3.0 }, Util.CallMethod("G.L", "f"));
        f.Run("G.L = nil");
        Assert.Null(f.Host.CallFunction("G.L.f"));
        f.Run("G.L = { f = function(...) return select('#', ...), ... end }");
        Assert.Equal(new object?[] { 2.0, "a", null }, f.Host.CallFunction("G.L.f", "a", null));
    }

    [Fact]
    public void Results_of_calls_by_path_reach_Lua_as_a_sequence_of_Lua_values()
    {
        using var f = new HostFixture();
        f.Run("G = { T = { f = function(a, b) return a + b, 'x', { k = 1 } end } }");
        Assert.Equal("3 3 x 1", f.Eval(
            "(function() local r = Corvane.LuaManager.instance:CallFunction('G.T.f', { 1, 2 }) " +
            "return #r .. ' ' .. r[1] .. ' ' .. r[2] .. ' ' .. r[3].k end)()"));
        Assert.Equal("3 x", f.Eval(
            "(function() local r = Corvane.Util.CallMethod('G.T', 'f', { 2, 1 }) return #r .. ' ' .. r[2] end)()"));
        Assert.Equal(true, f.Eval("Corvane.LuaManager.instance:CallFunction('G.T.nothing', {}) == nil"));
    }

    [Fact]
    public void Arrays_and_lists_returned_to_Lua_are_sequences_and_byte_arrays_stay_byte_strings()
    {
        using var f = new HostFixture();
        var rt = new SceneObject("Panel").AddComponent<RectTransform>();
        rt.SizeDelta = new System.Numerics.Vector2(40, 20);
        new SceneObject("Child").AddComponent<RectTransform>().SetParent(rt, false);
        File.WriteAllBytes(Path.Combine(f.Shell.DataDir, "b.bin"), [0x41, 0x00, 0x42]);
        f.Run("panel = SceneObject.Find('Panel')");
        Assert.Equal("4 40", f.Eval(
            "(function() local c = Corvane.Util.GetWorldCorners(panel.Transform) return #c .. ' ' .. math.floor(c[3].x - c[1].x + 0.5) end)()"));
        Assert.Equal("2 40 20", f.Eval(
            "(function() local s = Corvane.Util.GetUIRectSize(panel) return #s .. ' ' .. s[1] .. ' ' .. s[2] end)()"));
        Assert.Equal("Panel,Child", f.Eval(
            "(function() local names = {} for i, t in ipairs(Corvane.Util.GetComponentsInChildren(panel.Transform)) do names[i] = t.Name end " +
            "return table.concat(names, ',') end)()"));
        Assert.Equal("string 3 65 0", f.Eval(
            $"(function() local b = Corvane.Util.ReadFile('{f.Shell.DataDir}/', 'b.bin') return type(b) .. ' ' .. #b .. ' ' .. b:byte(1) .. ' ' .. b:byte(2) end)()"));
    }
}
