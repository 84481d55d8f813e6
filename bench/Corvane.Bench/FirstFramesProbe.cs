using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Bench;

/// <summary>
/// The first frames of a new screen against its steady frames, each in a fresh process (tiering
/// state is per process): 2000 moving UI sprites, headless or (with "window", under a display) in a window. The screen's first frame builds every mesh
/// and is shown apart; then the mean of frames 2-11 and of frames 2-101 against frames 501-600. Then a
/// second screen like it replaces it in the same process, and its frames 2-101 are measured the same way.
/// "bench settings" runs with this program's own runtime configuration, "app settings" with the
/// configuration the corvane app carries (dotnet exec --runtimeconfig). The engine assemblies beside
/// this program are built as the app's are (each project's own build output, copied as it is), and each
/// row says whether they carry precompiled code. Further arguments name other builds' bench folders
/// (e.g. one built with -p:CorvaneReadyToRun=false) to run side by side; the ways take turns, so a busy
/// machine slows them alike. Figures are medians over the processes of each way.
/// Run: dotnet Corvane.Bench.dll first-frames [processes] [window] [other bench folder...].
/// </summary>
public static class FirstFramesProbe
{
    const int Sprites = 2000, First = 100, Settle = 10, SteadyFrom = 500, SteadyTo = 600;

    record Way(string Build, string Settings, string Folder, string? RuntimeConfig, bool Window);

    public static int Run(string[] args)
    {
        if (args[0] == "first-frames-child") return Child(args.Contains("window"));
        int processes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        bool window = args.Skip(2).Contains("window");
        var folders = new[] { Path.GetDirectoryName(typeof(FirstFramesProbe).Assembly.Location)! }
            .Concat(args.Skip(2).Where(a => a != "window").Select(Path.GetFullPath)).ToList();
        var ways = folders.SelectMany((dir, i) => new[]
        {
            new Way(i == 0 ? "this" : "other " + i, "bench", dir, null, window),
            new Way(i == 0 ? "this" : "other " + i, "app", dir, Path.Combine(dir, "corvane.runtimeconfig.json"), window),
        }).ToList();
        for (int i = 1; i < folders.Count; i++) Console.WriteLine($"other {i}: {folders[i]}");
        Console.WriteLine($"{Sprites} moving UI sprites {(window ? "in a window" : "headless")}, {processes} processes per way; medians in ms per frame");
        Console.WriteLine("| Build   | Settings | Engine code  | First frame | Frames 2-11 | Frames 2-101 | Frames 501-600 | Ratio | Second screen: first frame | frames 2-101 | ratio |");
        Console.WriteLine("|-------- |--------- |------------- |------------:|------------:|-------------:|---------------:|------:|---------------------------:|-------------:|------:|");
        var runs = ways.ToDictionary(w => w, _ => new List<ChildRun>());
        for (int p = 0; p < processes; p++)
            foreach (var way in ways) runs[way].Add(StartChild(way));
        foreach (var way in ways)
        {
            var r = runs[way];
            double Median(Func<ChildRun, double> f) { var v = r.Select(f).Order().ToList(); return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }
            double first = Median(c => c.First), steady = Median(c => c.Steady);
            string code = r.All(c => c.Precompiled) ? "precompiled" : r.Any(c => c.Precompiled) ? "mixed" : "IL only";
            Console.WriteLine($"| {way.Build,-7} | {way.Settings,-8} | {code,-12} | {Median(c => c.Build),11:F2} | {Median(c => c.Settle),11:F3} | {first,12:F3} | {steady,14:F3} | {Median(c => c.First / c.Steady),5:F2} | {Median(c => c.SecondBuild),26:F2} | {Median(c => c.SecondFirst),12:F3} | {Median(c => c.SecondFirst / c.Steady),5:F2} |");
        }
        return 0;
    }

    record ChildRun(double Build, double Settle, double First, double Steady, bool Precompiled, double SecondBuild, double SecondFirst);

    static ChildRun StartChild(Way way)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        if (way.RuntimeConfig != null) { info.ArgumentList.Add("--runtimeconfig"); info.ArgumentList.Add(way.RuntimeConfig); }
        info.ArgumentList.Add(Path.Combine(way.Folder, "Corvane.Bench.dll"));
        info.ArgumentList.Add("first-frames-child");
        if (way.Window) info.ArgumentList.Add("window");
        using var p = Process.Start(info)!;
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        double Part(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return new ChildRun(Part(0), Part(1), Part(2), Part(3), parts[4] == "precompiled", Part(5), Part(6));
    }

    static int Child(bool window)
    {
        EngineLog.FilterLevel = LogKind.Error;
        IDisposable host;
        Action step;
        if (window) { var w = new WindowHost(1280, 720, "first frames"); (host, step) = (w, () => w.Step()); }
        else { var h = new HeadlessHost(1280, 720); (host, step) = (h, () => h.Step()); }
        using var _ = host;
        new SceneObject("events").AddComponent<EventSystem>();
        var (canvas, sprites) = Screen();
        var times = Frames(sprites, SteadyTo, step);
        // a second screen like the first, in place of it: what a game's later screens meet
        EngineObject.Destroy(canvas.SceneObject);
        step();
        var again = Frames(Screen().Sprites, 1 + First, step);
        double settle = times.Skip(1).Take(Settle).Average(), first = times.Skip(1).Take(First).Average(), steady = times.Skip(SteadyFrom).Average();
        var code = IsPrecompiled(typeof(Canvas).Assembly) ? "precompiled" : "il";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{times[0]:F4} {settle:F4} {first:F4} {steady:F4} {code} {again[0]:F4} {again.Skip(1).Average():F4}"));
        return 0;
    }

    static (Canvas Canvas, RectTransform[] Sprites) Screen()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < Sprites; i++)
        {
            var rt = new SceneObject("s" + i).AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(24, 24);
            rt.AnchoredPosition = new Vector2(12 + i % 50 * 25, 12 + i / 50 * 17);
            rt.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f);
        }
        return (canvas, canvas.Transform.Children.OfType<RectTransform>().ToArray());
    }

    static double[] Frames(RectTransform[] sprites, int count, Action step)
    {
        var times = new double[count];
        for (int f = 0; f < count; f++)
        {
            long t = Stopwatch.GetTimestamp();
            Move(sprites, f);
            step();
            times[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return times;
    }

    // Every sprite moves: each frame lays out, rebuilds and draws them all. A method of its own, as a
    // game's per-frame code is: inside the frame loop its hot loop would have the runtime recompile the
    // whole probe method mid-run, a cost of the probe and not of the screen. Compiled once, in full, at
    // its first call: this program is not precompiled, and recompiling its loop twice on the frame's
    // thread in the first hundred frames is not what a game's scripts cost.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Move(RectTransform[] sprites, int frame)
    {
        var shift = new Vector2(frame % 2, 0);
        for (int i = 0; i < sprites.Length; i++) sprites[i].AnchoredPosition += frame % 4 < 2 ? shift : -shift;
    }

    static bool IsPrecompiled(System.Reflection.Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        return pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
    }
}
