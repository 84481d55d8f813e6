/*
 * Pins the exact error text and script position a Lua caller gets when an exported member fails,
 * and the number of values an export returns. The constructor binds Meter, Numbers and Dial with
 * no member marked fast and puts its own test in front of the static LuaState.IsDestroyed hook,
 * which Dispose puts back. Each failure case then runs a chunk against a fresh Meter in global m
 * and compares the whole LuaMessage. Two further tests cover a failing export in tail position and
 * exports without a C# result.
 */
using Corvane.Lua.Binding;

namespace Corvane.Lua.Tests;

public static class Dial
{
    /// <summary>
    /// A static field, so a write from Lua takes no self and can fail only over the value, where a
    /// write to Meter.Total can fail over either.
    /// </summary>
    public static double Level;
}

/// <summary>
/// Failures of ordinary exports are Lua errors at the script's line, whatever raised them (a managed
/// exception, a bad argument or self, a bad value, a Lua error inside a callback), from hot loops too;
/// and an export gives exactly one value.
/// </summary>
public sealed class ExportErrorTests : LuaTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the test replaced it.
    /// </summary>
    readonly Func<object, bool> _wasDestroyed = LuaState.IsDestroyed;

    public ExportErrorTests()
    {
        Lua.Bind(LuaClass.Of<Meter>("Meter").Functions("Add", "Reset", "Fail").Vars("Gone", "Total").ReadOnly("Limit"));
        Lua.Bind(LuaClass.Of(typeof(Numbers), "Numbers").Functions("Fail").ReadOnly("Broken"));
        Lua.Bind(LuaClass.Of(typeof(Dial), "Dial").Vars("Level"));
        // A Meter counts as destroyed once its Gone is set, which a script can do itself through
        // the exported field. Other objects are still judged by the earlier hook.
        LuaState.IsDestroyed = o => o is Meter { Gone: true } || _wasDestroyed(o);
    }

    public override void Dispose()
    {
        // The hook is static and would outlive this test, and the next instance would then capture
        // this lambda as its own earlier hook.
        LuaState.IsDestroyed = _wasDestroyed;
        base.Dispose();
    }

    /// <summary>
    /// The loop cases succeed until their last round. Fail throws only above zero, so counting from
    /// -300 to 1 fails in round 302. In the sum, m.Total is 0, which Lua treats as true, so
    /// Numbers.Broken is read only once i reaches 300.
    /// </summary>
    [Theory]
    [InlineData("m:Fail(1)", "case:1: no positive numbers here")]
    [InlineData("Meter.Fail(m, 1)", "case:1: no positive numbers here")]
    [InlineData("Numbers.Fail(1)", "case:1: no positive numbers here")]
    [InlineData("Test.Sample.Fail('x')", "case:1: managed failure: x")]
    [InlineData("m:Add()", "case:1: bad argument #1 to 'Add' (number expected, got no value)")]
    [InlineData("m:Add(nil)", "case:1: bad argument #1 to 'Add' (number expected, got nil)")]
    [InlineData("m.Add(nil, 1)", "case:1: calling 'Add' on bad self (Meter expected as self, got nil (call methods with ':'))")]
    [InlineData("m.Add(other, 1)", "case:1: calling 'Add' on bad self (Meter expected as self, got Sample (call methods with ':'))")]
    [InlineData("m.Gone = true\nm:Add(1)", "case:2: calling 'Add' on bad self (Meter expected as self, got a destroyed Meter)")]
    [InlineData("m.Gone = true\nreturn m.Total", "case:2: bad argument #1 to 'Total' (Meter expected as self, got a destroyed Meter)")]
    [InlineData("m.Gone = true\nm.Total = 1", "case:2: bad value for 'Meter.Total' (Meter expected as self, got a destroyed Meter)")]
    [InlineData("m.Total = 'x'", "case:1: bad value for 'Meter.Total' (number expected, got string)")]
    [InlineData("Dial.Level = {}", "case:1: bad value for 'Dial.Level' (number expected, got table)")]
    [InlineData("m.Limit = 1", "case:1: Meter.Limit is read-only")]
    [InlineData("return m.Nope", "case:1: Meter has no member 'Nope'")]
    [InlineData("return Numbers.Broken", "case:1: no reading here")]
    [InlineData("Test.Sample.CallBack(function()\n  error('inner')\nend, 1)", "case:2: inner")]
    [InlineData("local ok, e = coroutine.resume(coroutine.create(function()\n  m:Fail(1)\nend))\nerror(e, 0)", "case:2: no positive numbers here")]
    // raised from compiled loops: the last round fails
    [InlineData("for i = -300, 1 do\n  m:Fail(i)\nend", "case:2: no positive numbers here")]
    [InlineData("local s = 0\nfor i = 1, 300 do\n  s = s + (i < 300 and m.Total or Numbers.Broken)\nend", "case:3: no reading here")]
    [InlineData("for i = 1, 300 do\n  m.Total = i < 300 and i or 'x'\nend", "case:2: bad value for 'Meter.Total' (number expected, got string)")]
    [InlineData("for i = 1, 300 do\n  Dial.Level = i < 300 and i or 'x'\nend", "case:2: bad value for 'Dial.Level' (number expected, got string)")]
    public void A_failure_is_raised_at_the_scripts_line(string chunk, string expected)
    {
        Lua.SetGlobal("m", new Meter());
        Lua.SetGlobal("other", new Sample());
        // The leading '=' makes Lua use the rest of the chunk name as it stands, which gives
        // positions of the form "case:1:".
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=case"));
        Assert.Equal(expected, e.LuaMessage);
        Assert.Equal(2.0, Eval("1 + 1")); // and the state goes on
    }

    [Fact]
    public void A_failing_export_called_as_a_tail_call_is_placed_as_the_runtimes_own_functions_are()
    {
        // LuaJIT's tail call leaves no frame of the caller to name; PUC Lua calls a C function in
        // tail position as any other call, so the caller's line is there
        Lua.SetGlobal("m", new Meter());
        var e = Assert.Throws<LuaException>(() => Lua.DoString("return (function() return m:Add({}) end)()", "=case"));
        // A built-in function failing in the same tail position serves as the reference, so the
        // test ties exports to the runtime's behaviour; only the start of its message is compared.
        var stock = Assert.Throws<LuaException>(() => Lua.DoString("return (function() return string.rep() end)()", "=case"));
        var at = Lua.Runtime == LuaRuntimeKind.LuaJit ? "" : "case:1: ";
        Assert.Equal(at + "bad argument #1 to 'Add' (number expected, got table)", e.LuaMessage);
        Assert.StartsWith(at + "bad argument #1 to ", stock.LuaMessage);
    }

    /// <summary>
    /// Reset is void in C#, yet its call must yield one nil: select('#') counts 1 for that and 0
    /// for no value at all, so the 300 rounds add up to 300.
    /// </summary>
    [Theory]
    [InlineData("return select('#', m:Reset())", 1.0)]
    [InlineData("return m:Reset() == nil", true)]
    [InlineData("local n = 0 for i = 1, 300 do n = n + select('#', m:Reset()) end return n", 300.0)]
    [InlineData("return select('#', m.Total)", 1.0)]
    public void An_export_gives_one_value(string chunk, object expected)
    {
        Lua.SetGlobal("m", new Meter());
        Assert.Equal(expected, Lua.DoString(chunk).First());
    }
}
