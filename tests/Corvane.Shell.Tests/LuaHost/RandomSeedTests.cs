using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.LuaHost;

/// <summary>What scripts draw, through Lua and through the shell, follows the run's seed, the same on both runtimes.</summary>
public sealed class RandomSeedTests
{
    const string Draws = "local t = {} for i = 1, 4 do t[i] = math.random(1000) end " +
        "t[5] = string.format('%.6f', math.random()) t[6] = math.random(-3, 3) " +
        "t[7] = Corvane.Util.Random(1, 1000) t[8] = UITools.RandomRange(1, 1000) return table.concat(t, ' ')";

    static string DrawWithSeed(int seed)
    {
        GameRandom.Reseed(seed);
        using var f = new HostFixture();
        return (string)f.Eval("(function() " + Draws + " end)()")!;
    }

    [Fact]
    public void A_seed_gives_the_same_draws_on_both_runtimes_and_another_seed_others()
    {
        var first = DrawWithSeed(20261230);
        Assert.Equal(first, DrawWithSeed(20261230));
        Assert.NotEqual(first, DrawWithSeed(7));
        // The draws are the same under LuaJIT and PUC Lua: this line is checked under both.
        Assert.Equal("527 188 281 492 0.853440 -1 175.67669677734 915", first);
    }

    [Theory]
    [InlineData("math.random(0)", "bad argument #1 to 'random' (interval is empty)")]
    [InlineData("math.random(3, 1)", "bad argument #2 to 'random' (interval is empty)")]
    [InlineData("math.random('x')", "bad argument #1 to 'random' (number expected, got string)")]
    [InlineData("math.randomseed({})", "bad argument #1 to 'randomseed' (number expected, got table)")]
    public void Bad_arguments_are_Lua_errors(string call, string message)
    {
        using var f = new HostFixture();
        f.Run("ok, e = pcall(function() " + call + " end)");
        Assert.Equal(false, f.Eval("ok"));
        Assert.Contains(message, (string)f.Eval("e")!);
    }

    [Fact]
    public void Draws_stay_within_their_ends_and_a_script_seed_repeats_its_sequence()
    {
        using var f = new HostFixture();
        f.Run("lo, hi, flo, fhi = 1e9, -1e9, 1, 0 for i = 1, 5000 do local v = math.random(-2, 2) lo = math.min(lo, v) hi = math.max(hi, v) " +
            "local r = math.random() flo = math.min(flo, r) fhi = math.max(fhi, r) end");
        Assert.Equal((-2.0, 2.0), ((double)f.Eval("lo")!, (double)f.Eval("hi")!));
        Assert.InRange((double)f.Eval("flo")!, 0, 0.01);
        Assert.InRange((double)f.Eval("fhi")!, 0.99, 0.99999999);
        Assert.Equal(true, f.Eval("(function() math.randomseed(5) local a = math.random(1e6) math.randomseed(5) return a == math.random(1e6) end)()"));
    }
}
