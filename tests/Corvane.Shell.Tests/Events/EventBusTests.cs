/*
 * Checks the event bus that scripts and C# share: who is registered, what removal returns, the
 * order of calls, and what a dispatch does when a listener changes the list under it. The
 * listeners are reached through static methods of GlobalEventListener and outlive a test instance,
 * so the bus is emptied before and after each test. Lua listeners record what they receive through
 * the global function note, and the tests read that record back as one string through Calls.
 */
using Corvane.Shell.Tests.LuaHost;

namespace Corvane.Shell.Tests.Events;

public sealed class EventBusTests : IDisposable
{
    readonly HostFixture f = new();

    public EventBusTests()
    {
        GlobalEventListener.deleteAllEvent();
        // tostring lets note take nil, numbers and tables alike, since table.concat in Calls
        // accepts only strings and numbers.
        f.Run("calls = {}; function note(s) calls[#calls + 1] = tostring(s) end");
    }

    public void Dispose()
    {
        // Listeners wrapping Lua functions leave the static bus before the fixture that hosts
        // their Lua state is disposed.
        GlobalEventListener.deleteAllEvent();
        f.Dispose();
    }

    /// <summary>
    /// Entries are joined in call order, so one comparison checks which listeners ran, how often
    /// and in what order.
    /// </summary>
    string Calls() => (string)f.Eval("table.concat(calls, ',')")!;

    [Fact]
    public void One_callback_object_registers_once_and_its_removal_counts_down_to_zero()
    {
        f.Run("""
            cb = GlobalEventListener.Callback(function(d) note('cb:' .. tostring(d)) end)
            other = GlobalEventListener.Callback(function(d) note('other') end)
            GlobalEventListener.registerEvent('e', cb)
            GlobalEventListener.registerEvent('e', cb)
            GlobalEventListener.registerEvent('e', other)
            GlobalEventListener.dispatchEvent('e', 7)
            left = { GlobalEventListener.deleteEvent('e', cb), GlobalEventListener.deleteEvent('e', cb),
                     GlobalEventListener.deleteEvent('e', other), GlobalEventListener.deleteEvent('never', cb) }
            GlobalEventListener.dispatchEvent('e', 8)
            """);
        // cb was registered twice, yet the first dispatch called it once; the dispatch of 8 found
        // no listener and added nothing.
        Assert.Equal("cb:7,other", Calls());
        // deleteEvent returns how many listeners the event still has. Removing cb leaves other, so
        // 1; removing cb again changes nothing, so 1 again; removing other leaves 0, and an event
        // that was never registered also gives 0.
        Assert.Equal("1,1,0,0", f.Eval("table.concat(left, ',')"));
        Assert.False(GlobalEventListener.HasEvent("e"));
    }

    [Fact]
    public void A_script_registration_is_called_with_its_own_argument_and_removed_by_function_and_argument()
    {
        // Function and argument together identify a registration: the repeated pair with arg
        // counts once, while the same f with 'second' is a separate one. The first dispatch
        // records mine and second, the next only second, the last nothing; 'dispatched' never
        // reaches f, because each registration's own argument takes its place.
        f.Run("""
            local arg = { name = 'mine' }
            local function f(a) note(type(a) == 'table' and a.name or a) end
            Corvane.Util.AddLuaEvent('e', f, arg)
            Corvane.Util.AddLuaEvent('e', f, arg)
            Corvane.Util.AddLuaEvent('e', f, 'second')
            Corvane.Util.DispatchLuaEvent('e', 'dispatched')
            Corvane.Util.RemoveLuaEvent('e', f, arg)
            Corvane.Util.RemoveLuaEvent('e', f, { name = 'mine' })
            Corvane.Util.DispatchLuaEvent('e', 'dispatched')
            Corvane.Util.RemoveLuaEvent('e', f, 'second')
            Corvane.Util.DispatchLuaEvent('e', 'dispatched')
            """);
        // A table equal in content is another value: it removes nothing.
        Assert.Equal("mine,second,second", Calls());
        Assert.False(GlobalEventListener.HasEvent("e"));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_forwarded_and_the_later_ones_still_run()
    {
        Main.didInitLua = true;
        // Of the three listeners the first throws, the second is a string in place of a function,
        // and the third works. The string is accepted at registration and fails only at dispatch,
        // so its log entry comes after the one for the thrown error.
        f.Run("""
            G = { ExceptionLogListener = { handleException = function(m) note('forwarded:' .. m) end } }
            GlobalEventListener.registerEvent('e', function() error('broken listener') end)
            Corvane.Util.AddLuaEvent('e', 'not a function', 1)
            GlobalEventListener.registerEvent('e', function(d) note('after:' .. d) end)
            GlobalEventListener.dispatchEvent('e', 'x')
            """);
        // An error text may itself contain commas and be cut by the split, so only the last entry
        // and one matching piece are checked, not the number of pieces.
        var calls = Calls().Split(',');
        Assert.Equal("after:x", calls[^1]);
        Assert.Contains(calls, c => c.StartsWith("forwarded:") && c.Contains("broken listener"));
        var errors = f.Shell.Log.Where(m => m.StartsWith("消息处理错误:")).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("broken listener", errors[0]);
        Assert.Contains("Exception", errors[0]); // the error's type comes with its message and stack
        Assert.Contains("a Lua function was expected", errors[1]);
    }

    [Fact]
    public void A_listener_removing_itself_makes_the_next_one_miss_that_dispatch_only()
    {
        f.Run("""
            first = GlobalEventListener.Callback(function() note('first'); GlobalEventListener.deleteEvent('e', first) end)
            GlobalEventListener.registerEvent('e', first)
            GlobalEventListener.registerEvent('e', function() note('second') end)
            GlobalEventListener.registerEvent('e', function() note('third') end)
            GlobalEventListener.dispatchEvent('e', nil)
            note('|')
            GlobalEventListener.dispatchEvent('e', nil)
            """);
        // The result is that of a walk by index over the live list: first runs at 0 and removes
        // itself, second slides into 0, and the walk goes on at 1 with third. The second dispatch
        // starts with second at 0, so nobody is missed.
        Assert.Equal("first,third,|,second,third", Calls());
    }

    [Fact]
    public void Listeners_may_register_and_dispatch_from_inside_a_dispatch()
    {
        f.Run("""
            GlobalEventListener.registerEvent('e', function(d)
              note('outer:' .. d)
              if d == 1 then
                GlobalEventListener.registerEvent('e', function(x) note('added:' .. x) end)
                GlobalEventListener.dispatchEvent('inner', 'i')
              end
            end)
            GlobalEventListener.registerEvent('inner', function(x) note('inner:' .. x) end)
            GlobalEventListener.dispatchEvent('e', 1)
            """);
        // The nested dispatch of 'inner' finishes before the outer one moves on. The listener
        // added meanwhile goes to the end of the list and is still reached by the running
        // dispatch. The check for d == 1 limits the nested work to this dispatch.
        Assert.Equal("outer:1,inner:i,added:1", Calls());
    }

    [Fact]
    public void Emptying_the_list_ends_the_dispatch_and_delete_all_leaves_nothing_to_call()
    {
        f.Run("""
            GlobalEventListener.registerEvent('e', function() note('a'); GlobalEventListener.deleteAllEvent() end)
            GlobalEventListener.registerEvent('e', function() note('b') end)
            GlobalEventListener.registerEvent('f', function() note('f') end)
            GlobalEventListener.dispatchEvent('e', nil)
            GlobalEventListener.dispatchEvent('e', nil)
            GlobalEventListener.dispatchEvent('f', nil)
            """);
        // b is registered but never runs, because the list is already empty when a returns; the
        // later dispatches of 'e' and 'f' find no listeners and raise no error.
        Assert.Equal("a", Calls());
    }

    [Fact]
    public void Managed_listeners_share_the_bus_with_scripts()
    {
        var seen = new List<object?>();
        GlobalEventListener.Callback managed = seen.Add;
        GlobalEventListener.registerEvent("e", managed);
        f.Run("GlobalEventListener.registerEvent('e', function(d) note(d) end)");
        GlobalEventListener.dispatchEvent("e", "from C#");
        f.Run("Corvane.Util.DispatchLuaEvent('e', 'from Lua')");
        Assert.Equal(new object?[] { "from C#", "from Lua" }, seen);
        Assert.Equal("from C#,from Lua", Calls());
        // The managed listener is removed and the script's remains, hence 1.
        Assert.Equal(1, GlobalEventListener.deleteEvent("e", managed));
        Assert.Equal("GlobalEventListener", f.Eval("tostring(GlobalEventListener)"));
    }
}
