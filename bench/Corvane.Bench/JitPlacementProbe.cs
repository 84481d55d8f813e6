using System.Diagnostics;
using System.Globalization;
using Corvane.Lua;
using Corvane.Lua.Native;

namespace Corvane.Bench;

/// <summary>
/// Starts many processes and times a pure Lua loop in each: LuaJIT runs hot Lua fast only when it
/// could place machine code within reach of its library. "plain" opens the library the way it was
/// opened before (wherever the loader puts it); "placed" lets the runtime choose its spot.
/// "Logged" counts the processes whose state reported at creation that the JIT could not compile.
/// Run: dotnet Corvane.Bench.dll jit-probe [processes].
/// </summary>
public static class JitPlacementProbe
{
    const int Iterations = 2_000_000;
    const double SlowNs = 100; // compiled, the loop costs a few ns per iteration; interpreted or failing, microseconds

    public static int Run(string[] args)
    {
        if (args[0] == "jit-loop") return Child(args[1] == "plain");
        int processes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        Console.WriteLine($"{processes} processes per way, a loop of {Iterations:N0} iterations in each");
        Console.WriteLine("| Way    | Fast  | Slow | Logged | Median ns/iter | Slowest ns/iter | MiB mapped within reach (median, max) |");
        Console.WriteLine("|------- |------:|-----:|-------:|---------------:|----------------:|--------------------------------------:|");
        foreach (var way in new[] { "plain", "placed" })
        {
            var runs = Enumerable.Range(0, processes).Select(_ => StartChild(way)).ToList();
            var ns = runs.Select(r => r.Ns).Order().ToList();
            var mib = runs.Select(r => r.MappedMiB).Order().ToList();
            int slow = ns.Count(n => n > SlowNs);
            int logged = runs.Count(r => r.Reported);
            Console.WriteLine($"| {way,-6} | {processes - slow,5} | {slow,4} | {logged,6} | {ns[ns.Count / 2],14:F1} | {ns[^1],15:F1} | {mib[mib.Count / 2],20}, {mib[^1]} |");
        }
        return 0;
    }

    static (double Ns, long MappedMiB, bool Reported) StartChild(string way)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(JitPlacementProbe).Assembly.Location);
        info.ArgumentList.Add("jit-loop");
        info.ArgumentList.Add(way);
        info.Environment.Remove(LuaRuntime.EnvironmentVariable);
        using var p = Process.Start(info)!;
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture), parts[2] == "1");
    }

    static int Child(bool plain)
    {
        var (file, _) = LuaRuntime.LibraryOf(LuaRuntimeKind.LuaJit);
        if (plain) Dl.OpenGlobal(file, out _);
        using var lua = new LuaState(null, openNativeModules: false);
        lua.DoString("function loop(n) local x = 0 for i = 1, n do x = x + i % 7 end return x end");
        var loop = lua.GetFunction("loop")!;
        loop.CallNumber(1000);
        var sw = Stopwatch.StartNew();
        loop.CallNumber(Iterations);
        var ns = sw.Elapsed.TotalNanoseconds / Iterations;
        var mapped = MachineCodeRoom.MappedNear(Dl.Symbol(LuaRuntime.Library, "luaL_newstate")) >> 20;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ns:F2} {mapped} {(lua.JitCompiles ? 0 : 1)}"));
        return 0;
    }
}
