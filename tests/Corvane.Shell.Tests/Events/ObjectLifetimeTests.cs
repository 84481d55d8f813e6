using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using Corvane.Shell.Tests.Ui;

namespace Corvane.Shell.Tests.Events;

/// <summary>What a destroyed object held for Lua goes with it, though the Lua side captures the object.</summary>
public sealed class ObjectLifetimeTests : IDisposable
{
    readonly UiScreen s = new();

    public void Dispose() => s.Dispose();

    double CollectedHeapKb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        MainThread.Drain();
        return (double)s.Lua.Host.State!.DoString("collectgarbage('collect') collectgarbage('collect') return collectgarbage('count')")[0]!;
    }

    [Fact]
    public void Destroyed_controls_release_listeners_that_capture_them()
    {
        var lua = s.Lua.Host.State!;
        // Each listener's closure holds its own control and object: a cycle through both heaps.
        s.Run("""
            function makeControls()
                made = {}
                for i = 1, 2000 do
                    local o = SceneObject.New('b' .. i)
                    local button = SceneObjects.AddComponent(o, 'Button')
                    local toggle = SceneObjects.AddComponent(SceneObject.New('t' .. i), 'Toggle')
                    Corvane.Util.AddClick(button, function() return button, o end, { owner = o })
                    Corvane.Util.AddToggleClick(toggle, function() return toggle end)
                    made[i] = { o, toggle.SceneObject }
                end
            end
            function destroyControls()
                for _, pair in ipairs(made) do SceneObject.Destroy(pair[1]) SceneObject.Destroy(pair[2]) end
                made = nil
            end
            clicked = 0
            """);
        // A first round sizes the binding's tables; the heap after it is the level to come back to.
        s.Run("makeControls() destroyControls()");
        s.Step();
        double level = CollectedHeapKb();
        int objects = lua.LiveObjectCount;

        s.Run("""
            makeControls()
            last = SceneObjects.GetComponent(made[2000][1], 'Button')
            Corvane.Util.AddClick(last, function() clicked = clicked + 1 end)
            """);
        var weak = WeakGlobal("last");
        var click = ClickEventOf("last");
        Assert.True(CollectedHeapKb() > level + 500, "the listeners take room while their controls live");

        s.Run("destroyControls()");
        s.Step();
        click.Invoke(); // a listener of a destroyed control is not called any more
        Assert.Equal(0.0, s.Eval("clicked"));
        s.Run("last = nil");

        Assert.InRange(CollectedHeapKb(), 0, level + 16);
        Assert.Equal(objects, lua.LiveObjectCount);
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    // Apart, so that no local of the test keeps the control alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference WeakGlobal(string name) => new(s.Lua.Host.State!.GetPath(name));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    UiEvent ClickEventOf(string name) => ((Button)s.Lua.Host.State!.GetPath(name)!).OnClick;

    [Fact]
    public void A_living_object_does_not_keep_the_functions_it_let_go_of()
    {
        var holder = new SceneObject("holder").AddComponent<LuaObjectEvents>();
        s.Set("holder", holder);
        // Each call replaces the one before: the earlier functions must still be collected.
        s.Run("""
            seen = setmetatable({}, { __mode = 'k' })
            for i = 1, 500 do
                local f = function() return i end
                seen[f] = true
                holder:AddMouseDown(f)
            end
            """);
        CollectedHeapKb();
        Assert.Equal(1.0, s.Eval("(function() local n = 0 for _ in pairs(seen) do n = n + 1 end return n end)()"));
        Assert.False(holder.MouseDownFuc!.OwnerGone);
    }
}
