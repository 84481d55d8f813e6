using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Bench;

/// <summary>
/// The first frames of a new screen against its steady frames, each in a fresh process (tiering
/// state is per process): 2000 moving UI sprites headless. The screen's first frame builds every mesh
/// and is shown apart; then the mean of the next 100 frames against the mean of frames 501-600.
/// "bench settings" runs with this program's own runtime configuration, "app settings" with the
/// configuration the corvane app carries (dotnet exec --runtimeconfig).
/// Run: dotnet Corvane.Bench.dll first-frames [processes].
/// </summary>
public static class FirstFramesProbe
{
    const int Sprites = 2000, First = 100, SteadyFrom = 500, SteadyTo = 600;

    public static int Run(string[] args)
    {
        if (args[0] == "first-frames-child") return Child();
        int processes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var dir = Path.GetDirectoryName(typeof(FirstFramesProbe).Assembly.Location)!;
        var app = Path.Combine(dir, "corvane.runtimeconfig.json");
        Console.WriteLine($"{Sprites} moving UI sprites headless, {processes} processes per way; means in ms per frame");
        Console.WriteLine("| Settings       | First frame | Frames 2-101 | Frames 501-600 | Ratio |");
        Console.WriteLine("|--------------- |------------:|-------------:|---------------:|------:|");
        foreach (var (name, config) in new[] { ("bench settings", (string?)null), ("app settings", app) })
        {
            var runs = Enumerable.Range(0, processes).Select(_ => StartChild(config)).ToList();
            double build = runs.Average(r => r.Build), first = runs.Average(r => r.First), steady = runs.Average(r => r.Steady);
            Console.WriteLine($"| {name,-14} | {build,11:F2} | {first,12:F3} | {steady,14:F3} | {first / steady,5:F2} |");
        }
        return 0;
    }

    static (double Build, double First, double Steady) StartChild(string? runtimeConfig)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        if (runtimeConfig != null) { info.ArgumentList.Add("--runtimeconfig"); info.ArgumentList.Add(runtimeConfig); }
        info.ArgumentList.Add(typeof(FirstFramesProbe).Assembly.Location);
        info.ArgumentList.Add("first-frames-child");
        using var p = Process.Start(info)!;
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(' ');
        p.WaitForExit();
        double Part(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return (Part(0), Part(1), Part(2));
    }

    static int Child()
    {
        EngineLog.FilterLevel = LogKind.Error;
        using var host = new HeadlessHost(1280, 720);
        new SceneObject("events").AddComponent<EventSystem>();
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
        var sprites = canvas.Transform.Children.OfType<RectTransform>().ToArray();
        var times = new double[SteadyTo];
        for (int f = 0; f < SteadyTo; f++)
        {
            long t = Stopwatch.GetTimestamp();
            // every sprite moves: each frame lays out, rebuilds and draws them all
            var shift = new Vector2(f % 2, 0);
            for (int i = 0; i < sprites.Length; i++) sprites[i].AnchoredPosition += f % 4 < 2 ? shift : -shift;
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        double first = times.Skip(1).Take(First).Average(), steady = times.Skip(SteadyFrom).Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{times[0]:F4} {first:F4} {steady:F4}"));
        return 0;
    }
}
