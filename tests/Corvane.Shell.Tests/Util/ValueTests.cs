/*
 * Pins down how the Util conversion helpers turn loosely typed values, such as numbers, text,
 * booleans and null, into int, long, float and id text. The integer cases run the same input
 * through Int and Long, so the two must agree wherever a result fits both. Input that cannot be
 * converted has to raise LuaArgumentException rather than give a default. The last test samples
 * the random helpers instead of comparing fixed results.
 */
namespace Corvane.Shell.Tests.Utilities;

public sealed class ValueTests
{
    public static TheoryData<object?, int> Ints => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 2.4999, 2 }, { -0.6, -1 }, { null, 0 }, { true, 1 }, { false, 0 },
        { "12", 12 }, { "  -7 ", -7 }, { "+3", 3 }, { 2147483647.0, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_rounds_half_to_even_and_reads_integer_text(object? value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
        Assert.Equal(expected, Util.Long(value));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("twelve")]
    [InlineData("")]
    public void Int_of_other_text_is_an_error(string text)
    {
        Assert.Throws<Corvane.Lua.LuaArgumentException>(() => Util.Int(text));
        Assert.Throws<Corvane.Lua.LuaArgumentException>(() => Util.Long(text));
    }

    /// <summary>
    /// The sum 2147483648.5 rounds to 2147483648, one past int.MaxValue, while 4e9 fits a long and
    /// 1e19 exceeds even that (about 9.22e18).
    /// </summary>
    [Fact]
    public void Out_of_range_and_other_values_are_errors()
    {
        Assert.Throws<Corvane.Lua.LuaArgumentException>(() => Util.Int(2147483647.5 + 1));
        Assert.Throws<Corvane.Lua.LuaArgumentException>(() => Util.Int(double.NaN));
        Assert.Equal(4_000_000_000L, Util.Long(4e9));
        Assert.Throws<Corvane.Lua.LuaArgumentException>(() => Util.Long(1e19));
        Assert.Throws<Corvane.Lua.LuaArgumentException>(() => Util.Int(new object()));
    }

    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(1.005, 1f)] // the float nearest 1.005 lies below it
    [InlineData(-2.345, -2.35f)]
    [InlineData(7.0, 7f)]
    [InlineData(1e17, 1e17f)]
    public void Float_rounds_to_two_places(double value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Float_takes_text_booleans_and_nil()
    {
        Assert.Equal((0.38f, 1f, 0f, 0f), (Util.Float("0.375"), Util.Float(true), Util.Float(false), Util.Float(null)));
        Assert.Throws<Corvane.Lua.LuaArgumentException>(() => Util.Float("abc"));
    }

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    [InlineData("_x", "x")]
    public void Uid_is_the_part_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Random_stays_within_its_ends()
    {
        var floats = Enumerable.Range(0, 2000).Select(_ => Util.Random(-1.5f, 2.5f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -1.5f, 2.5f));
        // With even spread each draw has a one in eight chance of falling below -1, so 2000 draws
        // missing that stretch means a broken range, not bad luck.
        Assert.True(floats.Min() < -1f && floats.Max() > 2f, "values should spread over the range");
        Assert.Equal(3f, Util.Random(3f, 3f));
        var ints = Enumerable.Range(0, 2000).Select(_ => Util.Random(0, 3)).ToHashSet();
        // The integer overload leaves out its upper end: 3 must not appear, though Random(3f, 3f)
        // returns its end.
        Assert.Equal([0, 1, 2], ints.Order());
    }
}
