using System.Diagnostics;
using System.Globalization;

namespace Corvane.Bench;

/// <summary>
/// Time from starting `corvane run --debug` on the demo game to the scripts' first sceneLoaded (the
/// demo prints "demo: scene scene_launch" there), headless and, with a display, in a window; and the
/// same from the launch screen's start ("====> Main Start", where the 2 s logo begins in a window); and how
/// long the boot's Lua stage takes, from "====> Main InitLuaAsync" to the end of the demo's Main.lua (its
/// last line, "demo: Main.lua ran"): starting the state and the entry script's first calls; and from the
/// update decision (the frame the logo ends in) to that stage: one frame, or two (over 50 ms) when the
/// manifest's asynchronous load came in after the next frame began. With a
/// display and `love` installed, LÖVE's time from its start to its first presented frame (bench/love-first-frame)
/// stands beside ours to Main Start, where our first frame begins: what any program pays for its runtime and window.
/// Each run is a fresh process started the way users start the app (dotnet on corvane.dll).
/// Run from the repository (the demo game is found above the current folder):
/// dotnet Corvane.Bench.dll boot [processes] [another corvane.dll to compare, e.g. an older build].
/// </summary>
public static class BootProbe
{
    const string FirstSceneLine = "demo: scene scene_launch", MainStartLine = "====> Main Start";
    const string LuaStageLine = "====> Main InitLuaAsync", EntryScriptEndLine = "demo: Main.lua ran";
    // Logged in the frame the logo ends in; the manifest's asynchronous load lies between it and LuaStageLine.
    const string DecisionLine = "====> Main CheckHotUpdateResource";

    /// <summary>One run's seconds: start and Main Start to the first sceneLoaded, start to Main Start, the Lua stage, the update decision to the Lua stage.</summary>
    readonly record struct Timing(double Start, double Main, double MainFromStart, double LuaStage, double DecisionToLua);

    public static int Run(string[] args)
    {
        int processes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var game = FindDemoGame();
        var builds = new List<(string Name, string Dll)>();
        if (args.Length > 2) builds.Add(("other", Path.GetFullPath(args[2])));
        builds.Add(("this", Path.Combine(Path.GetDirectoryName(typeof(BootProbe).Assembly.Location)!, "corvane.dll")));
        Console.WriteLine($"first sceneLoaded of the demo after start, {processes} processes per way (seconds)");
        Console.WriteLine("| Build | Way      | From start: median | min  | max  | From Main Start: median | max  | Main Start from start: median | Lua stage (ms): median | Decision to Lua stage (ms): median | runs over 50 | Runs that failed |");
        Console.WriteLine("|------ |--------- |-------------------:|-----:|-----:|------------------------:|-----:|------------------------------:|-----------------------:|-----------------------------------:|-------------:|-----------------:|");
        var ways = new List<(string, string[])> { ("headless", ["--headless"]) };
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) ways.Add(("window", []));
        else Console.WriteLine("(no display: the window row is skipped; run under xvfb-run for it)");
        // Each build packs a copy of its own, once and outside the timings: a pack stamped by another
        // build would be packed again within every timed run.
        // (In the checkout's .build, at paths that stay, so that their data folders are the same from run to run.)
        var copies = Path.Combine(Path.GetDirectoryName(game)!, ".build", "boot-probe");
        if (Directory.Exists(copies)) Directory.Delete(copies, recursive: true);
        var games = builds.Select(b => CopyFolder(game, Path.Combine(copies, b.Name, "game"))).ToList();
        for (int b = 0; b < builds.Count; b++) StartOnce(builds[b].Dll, games[b], ["--headless"]);
        // The builds take turns, so that a change in the shared machine's load falls on each of them alike.
        var runs = builds.Select(_ => ways.Select(_ => new List<Timing>()).ToList()).ToList();
        var love = ways.Count > 1 ? LovePeer(game) : null;
        var loveRuns = new List<double>();
        for (int i = 0; i < processes; i++)
        {
            for (int w = 0; w < ways.Count; w++)
                for (int b = 0; b < builds.Count; b++)
                    runs[b][w].Add(StartOnce(builds[b].Dll, games[b], ways[w].Item2));
            if (love != null) loveRuns.Add(FirstLine("love", [love], LoveLine));
        }
        for (int b = 0; b < builds.Count; b++)
            for (int w = 0; w < ways.Count; w++) Row(builds[b].Name, ways[w].Item1, runs[b][w]);
        if (love != null) LoveRow(loveRuns);
        else if (ways.Count > 1) Console.WriteLine("(love is not installed: its row is skipped)");
        return 0;
    }

    static string CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    static void Row(string build, string way, List<Timing> runs)
    {
        var ok = runs.Where(r => !double.IsNaN(r.Start) && !double.IsNaN(r.Main) && !double.IsNaN(r.LuaStage)).ToList();
        if (ok.Count == 0) { Console.WriteLine($"| {build,-5} | {way,-8} | every run failed |"); return; }
        var start = ok.Select(r => r.Start).Order().ToList();
        var main = ok.Select(r => r.Main).Order().ToList();
        var mainFromStart = ok.Select(r => r.MainFromStart).Order().ToList();
        var stage = ok.Select(r => r.LuaStage * 1000).Order().ToList();
        var decision = ok.Select(r => r.DecisionToLua * 1000).Order().ToList();
        Console.WriteLine($"| {build,-5} | {way,-8} | {start[start.Count / 2],18:F2} | {start[0],4:F2} | {start[^1],4:F2} | {main[main.Count / 2],23:F2} | {main[^1],4:F2} | {mainFromStart[mainFromStart.Count / 2],29:F2} | {stage[stage.Count / 2],22:F0} | {decision[decision.Count / 2],34:F0} | {decision.Count(d => d > 50),12} | {runs.Count - ok.Count,16} |");
    }

    const string LoveLine = "first frame presented";

    // LÖVE's first presented frame, in the Main Start column: the floor of a runtime's start and a window's opening.
    static void LoveRow(List<double> runs)
    {
        var ok = runs.Where(r => !double.IsNaN(r)).Order().ToList();
        var text = ok.Count == 0 ? "every run failed" : $"{ok[ok.Count / 2]:F2} (min {ok[0]:F2}, max {ok[^1]:F2}), first presented frame";
        Console.WriteLine($"| love  | window   |                    |      |      |                         |      | {text} |                        |                                    |              | {runs.Count - ok.Count,16} |");
    }

    static string? LovePeer(string game)
    {
        var folder = Path.Combine(Path.GetDirectoryName(game)!, "bench", "love-first-frame");
        bool installed = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "love")));
        return installed && Directory.Exists(folder) ? folder : null;
    }

    // Seconds from the start of a process to its first line that starts with the given text; NaN when none came.
    static double FirstLine(string program, string[] args, string text)
    {
        double seen = double.NaN;
        ReadLines(program, args, (line, at) =>
        {
            if (line.StartsWith(text)) seen = at;
            return !double.IsNaN(seen);
        });
        return seen;
    }

    /// <summary>Seconds from the start and from Main Start to the first sceneLoaded, from the start to Main Start, and of the Lua stage; NaN when the run never got there.</summary>
    static Timing StartOnce(string app, string game, string[] extra)
    {
        double seen = double.NaN, mainStart = double.NaN, luaStage = double.NaN, entryEnd = double.NaN, decision = double.NaN;
        ReadLines("dotnet", [app, "run", "--game", game, "--seconds", "20", "--debug", .. extra], (line, at) =>
        {
            if (double.IsNaN(mainStart) && line == MainStartLine) mainStart = at;
            if (double.IsNaN(luaStage) && line == LuaStageLine) luaStage = at;
            if (double.IsNaN(decision) && line == DecisionLine) decision = at;
            if (double.IsNaN(entryEnd) && line.StartsWith(EntryScriptEndLine)) entryEnd = at;
            if (line == FirstSceneLine) seen = at;
            return !double.IsNaN(seen);
        });
        return new Timing(seen, seen - mainStart, mainStart, entryEnd - luaStage, luaStage - decision);
    }

    // Starts a process and hands each line of its output, with the seconds since the start, to `line`, until it says stop (the process is then ended) or the output ends.
    static void ReadLines(string program, string[] args, Func<string, double, bool> line)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } l)
            if (line(l, clock.Elapsed.TotalSeconds))
            {
                p.Kill(true);
                break;
            }
        p.WaitForExit();
    }

    static string FindDemoGame()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "game", "lua")))
                return Path.Combine(dir.FullName, "game");
        throw new InvalidOperationException("run the probe from inside the repository: the demo game was not found above " + Environment.CurrentDirectory);
    }
}
