/*
 * Checks how C# classes look and behave from Lua: variables, methods, overloads, delegates, object
 * identity and destroyed objects. Most tests run a short Lua chunk or evaluate an expression, then
 * compare the returned value, the C# state or the error message. Values pass between chunks
 * through Lua globals, and whole numbers come back as doubles. Some tests change static C# state,
 * which they put back so that later tests do not see it.
 */
namespace Corvane.Lua.Tests;

public class ClassExportTests : LuaTestBase
{
    [Fact]
    public void Assigning_a_read_only_variable_is_an_error_and_keeps_the_value()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Test.Sample.AppName = 'other'", "@ro.lua"));
        Assert.Contains("Test.Sample.AppName is read-only", e.LuaMessage);
        Assert.Equal("corvane", Sample.AppName);
        Assert.Equal("corvane", Eval("Test.Sample.AppName"));
        // The same rule holds for a variable of an instance, and the message names the class
        // rather than the Lua variable.
        var inst = Assert.Throws<LuaException>(() => Lua.DoString("local s = Test.Sample.New() s.Self = s"));
        Assert.Contains("Test.Sample.Self is read-only", inst.LuaMessage);
    }

    [Fact]
    public void Read_write_variables_can_be_assigned()
    {
        // s is local to this chunk; the global shared is what lets the later expressions reach the
        // object.
        Lua.DoString("Test.Sample.Counter = 41 local s = Test.Sample.New('a') s.Name = 'b' shared = s");
        Assert.Equal(41, Sample.Counter);
        Assert.Equal("b", Eval("shared.Name"));
        Assert.Equal("b", ((Sample)Eval("shared")!).Name);
        // Counter is static and would otherwise carry 41 into other tests.
        Sample.Counter = 0;
    }

    [Fact]
    public void The_same_object_from_two_paths_is_equal_and_the_same_value()
    {
        // Table lookup ignores __eq, so t[b] finds the entry stored under a only if both paths
        // give the very same Lua value.
        var r = Lua.DoString("local a, b = Test.Sample.Get(), Test.Sample.Shared local t = { [a] = 1 } " +
                             "return a == b, rawequal(a, b), t[b], a == Test.Sample.New('x'), a.Self == a");
        Assert.Equal(new object?[] { true, true, 1.0, false, true }, r);
    }

    /// <summary>
    /// A member left out of the export reads as nil instead of raising an error, on the class and
    /// on an instance alike.
    /// </summary>
    [Theory]
    [InlineData("Test.Sample.RoutineBuilder")]
    [InlineData("Test.Sample.Hidden")]
    [InlineData("Test.Sample.Shared.Hidden")]
    [InlineData("Test.Sample.Shared.ToString")]
    public void Unexported_members_read_nil(string expr) => Assert.Null(Eval(expr));

    /// <summary>
    /// Lua reads \255\254 as two bytes that are not valid UTF-8, and the byte overload is expected.
    /// For Optional, leaving out the count gives the result of 2: 'ab' becomes 'abab'.
    /// </summary>
    [Theory]
    [InlineData("Test.Sample.Digest('abc')", "text:abc")]
    [InlineData("Test.Sample.Digest('\\255\\254')", "bytes:2")]
    [InlineData("Test.Sample.Random(1, 10)", "float")]  // Lua numbers are floating point: the float form wins for whole numbers too
    [InlineData("Test.Sample.Random(0.5, 2.5)", "float")]
    [InlineData("Test.Sample.New():SetPos(Vector3.New(1, 2, 3))", "vector")]
    [InlineData("Test.Sample.New():SetPos(1, 2, 3)", "numbers")]
    [InlineData("Test.Sample.Optional('ab')", "abab")]
    [InlineData("Test.Sample.Optional('ab', 3)", "ababab")]
    public void Overloads_are_chosen_by_argument_types(string expr, string expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void Instance_methods_work_through_the_class_table_and_with_colon()
    {
        var r = Lua.DoString("local s = Test.Sample.New('ann') local greet = Test.Sample.Greet return s:Greet('bo'), greet(s, 'cy')");
        Assert.Equal(new object?[] { "ann greets bo", "ann greets cy" }, r);
        // Called with a dot, 'x' takes the place of self, and the error must say so.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Test.Sample.New().Greet('x')"));
        Assert.Contains("calling 'Greet' on bad self", e.LuaMessage);
    }

    [Fact]
    public void Instances_carry_tostring_and_properties_carry_values()
    {
        Assert.Equal("Sample(z)", Eval("tostring(Test.Sample.New('z'))"));
        Lua.DoString("local s = Test.Sample.New() s.Position = Vector3.New(4, 5, 6) pos = s.Position");
        Assert.Equal(5.0, Eval("pos.y"));
        Assert.Equal("Test.Sample", Eval("tostring(Test.Sample)"));
    }

    [Fact]
    public void Lua_functions_become_delegates()
    {
        Assert.Equal(12.0, Eval("Test.Sample.Apply(function(v) return v * 3 end, 4)"));
        object? got = null;
        // Here the function goes through Callback before Listen gets it; further down a bare
        // function is passed straight to Listen. Both must end up as a delegate in Sample.Last.
        Lua.DoString("Test.Sample.Listen(Test.Sample.Callback(function(d) seen = d end))");
        Sample.Last!("payload");
        got = Eval("seen");
        Assert.Equal("payload", got);
        Lua.DoString("Test.Sample.Listen(function(d) seen = d .. '!' end)");
        Sample.Last!("plain");
        Assert.Equal("plain!", Eval("seen"));
        // An error raised inside the Lua function must come out of the C# delegate call as a
        // LuaException.
        Lua.DoString("Test.Sample.Listen(function(d) error('in callback') end)");
        var e = Assert.Throws<LuaException>(() => Sample.Last!("x"));
        Assert.Contains("in callback", e.LuaMessage);
    }

    [Fact]
    public void Destroyed_objects_are_seen_as_destroyed()
    {
        var old = LuaState.IsDestroyed;
        // The hook is static, so the new test falls back on the old one and the finally block
        // restores it.
        LuaState.IsDestroyed = o => o is Doomed { Gone: true } || old(o);
        try
        {
            var d = new Doomed();
            Lua.SetGlobal("d", d);
            Assert.Equal("touched", Eval("d:Touch()"));
            d.Gone = true;
            // The global d was set while the object was alive, so Lua still holds it and using it
            // raises an error.
            var e = Assert.Throws<LuaException>(() => Lua.DoString("d:Touch()"));
            Assert.Contains("destroyed", e.LuaMessage);
            // An object already destroyed when it is handed over arrives as nil instead.
            Lua.SetGlobal("again", d);
            Assert.Null(Eval("again"));
        }
        finally { LuaState.IsDestroyed = old; }
    }

    [Fact]
    public void Generic_export_shows_public_members()
    {
        Lua.Bind(Binding.LuaClass.Of<System.Text.StringBuilder>("Sys.StringBuilder").AllPublic());
        // Append returns the builder, so the chain also shows that a returned object can be called
        // again.
        Assert.Equal("ab", Eval("Sys.StringBuilder.New():Append('a'):Append('b'):ToString()"));
        Assert.Equal(2.0, Eval("Sys.StringBuilder.New('xy').Length"));
        Lua.Bind(Binding.LuaClass.Of<DayOfWeek>("DayOfWeek").AllPublic());
        // Enum members reach Lua as numbers: Wednesday is 3 in DayOfWeek.
        Assert.Equal(3.0, Eval("DayOfWeek.Wednesday"));
    }
}
