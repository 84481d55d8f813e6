using System.Diagnostics;
using System.Globalization;
using Corvane.Lua;
using Corvane.Lua.Binding;

namespace Corvane.Bench;

/// <summary>
/// BindingBench's instance rows in one process, quick enough to run many times side by side: a Lua
/// loop calling <c>obj:Inc(1)</c>, reading and writing <c>obj.Value</c> through the binding's ordinary
/// exports, and the same through bare lua_CFunctions (the floor). Nanoseconds per call, the best of
/// five rounds of 1 M calls. Run: dotnet Corvane.Bench.dll instance-calls.
/// With "first call|read|static" it times instead one kind of call from the start of a fresh process
/// (the runtime compiles the binding's path anew in each): rounds of 100 k calls after the host's
/// preparing worker has finished, printing rounds 1, 2, 3 and 10 and the best of rounds 41-50.
/// </summary>
public static class InstanceCallProbe
{
    const int N = 1_000_000, RoundCalls = 100_000, Rounds = 50;

    public static int Run(string[] args)
    {
        if (args is [_, "first", var kind]) return First(kind);
        using var lua = new LuaState(null, openNativeModules: false);
        lua.Bind(LuaClass.Of<Target>("Target").Functions("Inc").Vars("Value"));
        lua.SetGlobal("obj", Target.Instance);
        RawFunctions.Register(lua);
        lua.DoString($$"""
            function call() local o = obj for i = 1, {{N}} do o:Inc(1) end end
            function read() local o, s = obj, 0 for i = 1, {{N}} do s = s + o.Value end return s end
            function write() local o = obj for i = 1, {{N}} do o.Value = i end end
            function rawcall() local o, f = obj, Inc for i = 1, {{N}} do f(o, 1) end end
            function rawread() local o, f, s = obj, GetValue, 0 for i = 1, {{N}} do s = s + f(o) end return s end
            function rawwrite() local o, f = obj, SetValue for i = 1, {{N}} do f(o, i) end end
            """);
        LuaLoopTimes.Print(lua, N, "call", "read", "write", "rawcall", "rawread", "rawwrite");
        return 0;
    }

    static int First(string kind)
    {
        var target = LuaClass.Of<Target>("Target").Functions("Add", "Inc").Vars("Value");
        // as a host does at its creation; a game's first screen comes after the worker is done
        LuaClass.PrepareInBackground(() => [target]).Wait();
        using var lua = new LuaState(null, openNativeModules: false);
        lua.Bind(target);
        lua.SetGlobal("obj", Target.Instance);
        lua.DoString(kind switch
        {
            "call" => $"function round() local o = obj for i = 1, {RoundCalls} do o:Inc(1) end end",
            "read" => $"function round() local o, s = obj, 0 for i = 1, {RoundCalls} do s = s + o.Value end return s end",
            "static" => $"function round() local f, s = Target.Add, 0 for i = 1, {RoundCalls} do s = s + f(i, 1) end return s end",
            _ => throw new ArgumentException("first call|read|static"),
        });
        var round = lua.GetFunction("round")!;
        var ns = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            long t = Stopwatch.GetTimestamp();
            round.Call();
            ns[r] = Stopwatch.GetElapsedTime(t).TotalNanoseconds / RoundCalls;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kind} {ns[0]:F1} {ns[1]:F1} {ns[2]:F1} {ns[9]:F1} {ns[(Rounds - 10)..].Min():F1}"));
        return 0;
    }
}
