using System.Diagnostics;
using System.Globalization;
using Corvane.Lua;

namespace Corvane.Bench;

/// <summary>
/// The probes' output: the runtime, then each named Lua function (a loop of <c>calls</c> calls) as
/// nanoseconds per call, the best of five rounds, one "name value" line each for the scripts to read.
/// </summary>
internal static class LuaLoopTimes
{
    public static void Print(LuaState lua, int calls, params string[] names)
    {
        Console.WriteLine($"runtime {lua.Runtime}");
        foreach (var name in names)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {Best(lua.GetFunction(name)!, calls):F2}"));
    }

    static double Best(LuaFunction f, int calls)
    {
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long t = Stopwatch.GetTimestamp();
            f.Call();
            best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalNanoseconds / calls);
        }
        return best;
    }
}
