/*
 * Checks how values change form as they cross between Lua and managed code, in both directions.
 * Plain values run through two theory tables: one evaluates a Lua expression and compares the
 * managed result, the other passes a managed value to a Lua function that describes what it
 * received. The remaining tests call methods of Test.Sample from Lua, so one expression covers an
 * argument going in and a result coming back. Lua numbers arrive as doubles, which is why expected
 * values are written 4.0 and not 4.
 */
using System.Numerics;

namespace Corvane.Lua.Tests;

public class MarshallingTests : LuaTestBase
{
    public static TheoryData<string, object?> LuaToManaged => new()
    {
        { "nil", null },
        { "true", true },
        { "false", false },
        { "42", 42.0 },
        { "-0.25", -0.25 },
        { "'héllo 世界'", "héllo 世界" },
        { "Vector3.New(1, 2, 3)", new Vector3(1, 2, 3) },
        { "Vector2.New(1, 2) + Vector2.New(3, 4)", new Vector2(4, 6) },
        { "Quaternion.New(0, 0, 0, 1)", Quaternion.Identity },
        { "Color.New(1, 0.5, 0)", new TestColor { R = 1, G = 0.5f, B = 0, A = 1 } },
    };

    [Theory]
    [MemberData(nameof(LuaToManaged))]
    public void Lua_values_arrive_as_managed_values(string expr, object? expected) => Assert.Equal(expected, Eval(expr));

    /// <summary>
    /// Each row pairs a managed value with the text that describe builds for it, the Lua type
    /// followed by tostring. An enum crosses as its number, so Friday gives 5, and a long of ten
    /// digits still prints without an exponent.
    /// </summary>
    public static TheoryData<object?, string> ManagedToLua => new()
    {
        { null, "nil" },
        { true, "boolean:true" },
        { 7, "number:7" },
        { 2.5f, "number:2.5" },
        { 9_000_000_000L, "number:9000000000" },
        { DayOfWeek.Friday, "number:5" },
        { "文字", "string:文字" },
        { new byte[] { 0, 255, 1 }, "string:3" },
        { new Vector3(1, 2, 3), "table:(1.00, 2.00, 3.00)" },
        { new TestColor { R = 1, G = 1, B = 1, A = 1 }, "table:(1.00, 1.00, 1.00, 1.00)" },
        { new Sample("m"), "userdata:Sample(m)" },
    };

    [Theory]
    [MemberData(nameof(ManagedToLua))]
    public void Managed_values_arrive_as_Lua_values(object? value, string expected)
    {
        // The special case keeps raw bytes out of the result: { 0, 255, 1 } has length 3 and 255
        // as its second byte, so it is reported as 'string:3'. The text "文字" is six bytes in UTF-8
        // and takes the general branch.
        Lua.DoString("function describe(v) local t = type(v) if t == 'nil' then return 'nil' end " +
                     "if t == 'string' and #v == 3 and v:byte(2) == 255 then return 'string:3' end return t .. ':' .. tostring(v) end");
        Assert.Equal(expected, Lua.CallFunction("describe", value)![0]);
    }

    [Fact]
    public void Byte_arrays_cross_as_byte_strings_both_ways()
    {
        Assert.Equal(4.0, Eval("#Test.Sample.Bytes(4)"));
        // Lua reads \0 and \50 as decimal escapes, so the expected string is the bytes 0 and 50.
        // The leading zero byte shows that the length is carried along and the string is not cut
        // at a terminator.
        Assert.Equal(true, Eval("Test.Sample.Bytes(2) == '\\0\\50'"));
        Assert.Equal(3.0, Eval("Test.Sample.Length('\\255\\0\\1')"));
    }

    [Theory]
    [InlineData("local d = Test.Sample.Keyed(false) return d[1] .. ',' .. d[2.5]", "one,two and a half")]
    [InlineData("local n = 0 for k, v in pairs(Test.Sample.Keyed(false)) do n = n + 1 end return n", 2.0)] // a NaN key cannot be a Lua key
    [InlineData("return Test.Sample.Keyed(false)[3] == nil", true)]
    [InlineData("return Test.Sample.Keyed(true) == nil", true)]
    public void Dictionaries_cross_as_keyed_tables(string code, object expected) =>
        Assert.Equal(expected, Lua.DoString(code)[0]);

    [Fact]
    public void Tables_and_functions_arrive_as_handles()
    {
        Assert.Equal(10.0, Eval("Test.Sample.Sum({1, 2, 3, 4})"));
        // The unnamed 'x' takes index 1 in Lua, while a is a string key. The handle is disposed at
        // the end of the test.
        using var t = (LuaTable)Eval("{ a = 1, 'x' }")!;
        Assert.Equal(1.0, t["a"]);
        Assert.Equal("x", t[1]);
        t["b"] = "set";
        // After the write the string keys are a and b; the entry at index 1 has a numeric key and
        // is not counted.
        Assert.Equal(2, t.Pairs().Count(p => p.Key is string));
        Assert.Equal(8.0, Eval("Test.Sample.CallBack(function(v) return v * 2 end, 4)"));
    }

    /// <summary>
    /// Sending 5 and getting 6 back shows that the number was turned into an enum for the managed
    /// method and its result into a number again.
    /// </summary>
    [Fact]
    public void Enums_cross_as_numbers() => Assert.Equal(6.0, Eval("Test.Sample.Day(5)"));

    [Fact]
    public void Vectors_are_values_with_arithmetic()
    {
        // With a and b both (1, 2, 3), a + b is (2, 4, 6) and half of it is (1, 2, 3) again. The z
        // of a * 2 - b is 6 - 3 = 3, and the dot product with up picks out y, which is 2.
        var r = Lua.DoString(@"
            local a, b = Vector3.New(1, 2, 3), Vector3.New(1, 2, 3)
            local s = Test.Sample.Scale(a + b, 0.5)
            return a == b, s.x, s.y, s.z, (a * 2 - b).z, Vector3.Dot(a, Vector3.up), tostring(Vector3.Cross(Vector3.right, Vector3.up))");
        Assert.Equal(new object?[] { true, 1.0, 2.0, 3.0, 3.0, 2.0, "(0.00, 0.00, 1.00)" }, r);
        var q = (Quaternion)Eval("Test.Sample.Same(Quaternion.AngleAxis(90, Vector3.up))")!;
        // The quaternion that crossed is applied by the managed library and the same rotation by
        // Lua's own operator. The results are compared by distance because the two sides round
        // differently.
        var rotated = Vector3.Transform(Vector3.UnitX, q);
        var luaRotated = (Vector3)Eval("Quaternion.AngleAxis(90, Vector3.up) * Vector3.right")!;
        Assert.True(Vector3.Distance(rotated, luaRotated) < 1e-5f);
        Assert.Equal(new TestColor { R = 1, G = 0.5f, B = 0.25f, A = 1 }, Eval("Test.Sample.Brighter(Color.New(0.5, 0.25, 0.125))"));
    }

    // A field a value lacks is read raw, as 0: a lookup through its class could run script code, and an
    // error there would unwind through the managed call reading the argument.
    [Theory]
    [InlineData("setmetatable(Vector3, { __index = function() error('looked up') end })")]
    [InlineData("Vector3.__mt.__index = function() error('looked up') end")]
    public void A_value_s_missing_field_reads_as_zero_whatever_its_class_looks_up(string change)
    {
        Lua.DoString(change);
        // Only z is missing, so (1, 2, 0) scaled by 2 must give (2, 4, 0). If the read went
        // through either changed lookup, 'looked up' would be raised instead.
        Assert.Equal(new Vector3(2, 4, 0), Eval("Test.Sample.Scale(setmetatable({ x = 1, y = 2 }, Vector3.__mt), 2)"));
        Assert.Equal(new Vector3(2, 4, 0), Eval("Test.Sample.Scale({ x = 1, y = 2 }, 2)"));
    }
}
