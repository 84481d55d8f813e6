using Corvane.Engine.Core;
using Corvane.Lua;

namespace Corvane;

/// <summary>
/// Lua's math.random, made the same on both runtimes and started from the run's seed: LuaJIT and PUC
/// Lua draw from different generators, so a run recorded under one would draw other numbers when
/// replayed under the other. This one is a combined linear congruential generator whose products stay
/// below 2^53, so its doubles are exact everywhere; its arguments and errors follow Lua 5.1's.
/// </summary>
internal static class LuaRandom
{
    const string Chunk = """
        local seed = ...
        local floor = math.floor
        local s1, s2
        local function randomseed(x)
          x = floor(tonumber(x) or error("bad argument #1 to 'randomseed' (number expected, got " .. type(x) .. ")", 2))
          s1 = x % 2147483562 + 1
          s2 = floor(x / 2147483562) % 2147483398 + 1
        end
        local function random(m, n)
          s1 = 40014 * s1 % 2147483563
          s2 = 40692 * s2 % 2147483399
          local z = (s1 - s2) % 2147483562
          local r = z / 2147483562
          if m == nil then return r end
          m = floor(tonumber(m) or error("bad argument #1 to 'random' (number expected, got " .. type(m) .. ")", 2))
          if n == nil then
            if m < 1 then error("bad argument #1 to 'random' (interval is empty)", 2) end
            return floor(r * m) + 1
          end
          n = floor(tonumber(n) or error("bad argument #2 to 'random' (number expected, got " .. type(n) .. ")", 2))
          if m > n then error("bad argument #2 to 'random' (interval is empty)", 2) end
          return floor(r * (n - m + 1)) + m
        end
        randomseed(seed)
        math.random, math.randomseed = random, randomseed
        """;

    /// <summary>Replaces math.random and math.randomseed of a new state, seeded from the run's seed.</summary>
    public static void Install(LuaState lua)
    {
        var install = (LuaFunction)lua.DoString("return function(...) " + Chunk + "\nend", "=math.random")[0]!;
        try { install.Call((double)GameRandom.Seed); }
        finally { install.Dispose(); }
    }
}
