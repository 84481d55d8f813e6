/*
 * Exercises static members marked with Fast: their results, the kind of Lua function they become
 * on each runtime, their failures and the refusal of a member that does not qualify. Each test
 * binds the one shared Fast description to its own new state. Numbers is also exported by the
 * other error and fast-member tests, so its static fields carry over from test to test.
 */
using Corvane.Lua.Binding;

namespace Corvane.Lua.Tests;

public static class Numbers
{
    public static double Scale = 2;
    public static int Calls;
    public static double Twice(double v) => v * Scale;
    public static int Sum(int a, int b, int c, int d) => a + b + c + d;
    /// <summary>
    /// Wraps after the last day: 6 gives (6 + 1) % 7 = 0.
    /// </summary>
    public static DayOfWeek Next(DayOfWeek d) => (DayOfWeek)(((int)d + 1) % 7);
    public static void Count() => Calls++;
    /// <summary>
    /// Zero and negative values come back unchanged, so a loop that crosses zero meets both
    /// outcomes.
    /// </summary>
    public static double Fail(double v) => v > 0 ? throw new InvalidOperationException("no positive numbers here") : v;
    public static float Now => 1.5f;
    public static double Broken => throw new InvalidOperationException("no reading here");
    public static string Name(double v) => v.ToString();
}

public class FastCallTests : LuaTestBase
{
    static readonly LuaClass Fast = LuaClass.Of(typeof(Numbers), "Numbers")
        .Functions("Twice", "Sum", "Next", "Count", "Fail").ReadOnly("Now")
        .Fast("Twice", "Sum", "Next", "Count", "Fail", "Now");

    /// <summary>
    /// The base constructor has already created Lua by the time this runs.
    /// </summary>
    public FastCallTests() => Lua.Bind(Fast);

    /// <summary>
    /// The loop case doubles 1 + 2 + ... + 300 = 45150, hence 90300.
    /// </summary>
    [Theory]
    [InlineData("Numbers.Twice(21)", 42.0)]
    [InlineData("Numbers.Sum(1, 2, 3, 4)", 10.0)]
    [InlineData("Numbers.Next(6)", 0.0)]
    [InlineData("Numbers.Now", 1.5)]
    [InlineData("(function() local s = 0 for i = 1, 300 do s = s + Numbers.Twice(i) end return s end)()", 90300.0)]
    public void Fast_members_answer_as_ordinary_ones(string expr, double expected) => Assert.Equal(expected, Eval(expr));

    [Fact]
    public void Under_LuaJIT_the_members_are_FFI_calls_and_under_PUC_Lua_C_functions()
    {
        // the FFI wrapper holds its function pointer as 'f'; the ordinary export is the C function itself
        var called = Lua.Runtime == LuaRuntimeKind.LuaJit
            ? "(function() for i = 1, 20 do local n, v = debug.getupvalue(Numbers.Twice, i) if n == 'f' or n == nil then return type(v) end end end)()"
            : "debug.getinfo(Numbers.Twice, 'S').what";
        // The LuaJIT probe walks the upvalues until it meets 'f' or runs out; with no 'f' it would
        // answer "nil" and fail here.
        Assert.Equal(Lua.Runtime == LuaRuntimeKind.LuaJit ? "cdata" : "C", Eval(called));
    }

    [Fact]
    public void A_fast_function_without_a_result_returns_nothing()
    {
        // Calls is static and may hold counts from elsewhere. One call through Eval and 200 in the
        // loop then make 201.
        Numbers.Calls = 0;
        Assert.Null(Eval("Numbers.Count()"));
        Lua.DoString("for i = 1, 200 do Numbers.Count() end");
        Assert.Equal(201, Numbers.Calls);
    }

    [Fact]
    public void A_managed_failure_is_a_Lua_error_with_its_message_and_the_state_goes_on()
    {
        // inside a hot loop too: the trace calling the member raises on the Lua side, never through managed frames
        Assert.Equal("no positive numbers here", Eval("select(2, pcall(Numbers.Fail, 1)):match('no positive numbers here')"));
        // Of the 601 calls only i = 1 to 300 throw; zero does not, so n must be exactly 300.
        Assert.Equal(true, Eval("(function() local n = 0 for i = -300, 300 do if not pcall(Numbers.Fail, i) then n = n + 1 end end return n == 300 end)()"));
        Assert.Equal(-4.0, Eval("Numbers.Fail(-4)"));
    }

    [Theory]
    [InlineData("Numbers.Twice('x')")]
    [InlineData("Numbers.Twice({})")]
    [InlineData("Numbers.Sum(1)")]
    public void Bad_arguments_are_Lua_errors(string expr) => Assert.Throws<LuaException>(() => Lua.DoString(expr));

    [Fact]
    public void Only_members_of_numbers_can_be_fast()
    {
        // Name returns a string, which rules it out. The message uses the C# type name, Numbers,
        // and not the Lua name "Wrong".
        var e = Assert.Throws<ArgumentException>(() => Lua.Bind(LuaClass.Of(typeof(Numbers), "Wrong").Functions("Name").Fast("Name")));
        Assert.Contains("Numbers.Name cannot be called through the FFI", e.Message);
    }
}
