using System.Diagnostics;
using System.Numerics;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Bench;

/// <summary>
/// Frame time of a window showing N sprites of one 32 x 32 picture at fixed pseudo-random places,
/// still or each moved every frame; the same scene as bench/love-sprites/main.lua draws.
/// Prints "frame-ms WALL CPU" after the timed frames: the mean wall time of a frame and the process's
/// processor time per frame (all threads, the software rasteriser's too), steadier on a busy machine.
/// Run under a (virtual) display.
/// </summary>
static class SpriteWindowProbe
{
    const int Warmup = 60, Timed = 200, Width = 1280, Height = 720, Size = 32;

    public static int Run(string[] args)
    {
        int count = int.Parse(args[1]);
        bool moving = args[2] == "moving";
        EngineLog.FilterLevel = LogKind.Error;
        using var host = new WindowHost(Width, Height, "sprites");
        host.World.VSyncCount = 0; // as the peer's configuration has it
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var sprite = Sprite.FromTexture(Picture());
        var placed = new RectTransform[count];
        var start = new Vector2[count];
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("s" + i);
            var rt = o.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(Size, Size);
            start[i] = new Vector2(random.Next(Width - Size), random.Next(Height - Size));
            rt.AnchoredPosition = start[i];
            var image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            placed[i] = rt;
        }
        var clock = new Stopwatch();
        var process = Process.GetCurrentProcess();
        var cpuStart = TimeSpan.Zero;
        for (int frame = 0; frame < Warmup + Timed; frame++)
        {
            if (frame == Warmup)
            {
                clock.Start();
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
            }
            if (moving)
            {
                // The same small circle for every sprite, a step each frame.
                var offset = new Vector2(MathF.Cos(frame * 0.05f), MathF.Sin(frame * 0.05f)) * 8;
                for (int i = 0; i < count; i++) placed[i].AnchoredPosition = start[i] + offset;
            }
            host.Step();
        }
        clock.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuStart;
        Console.WriteLine($"frame-ms {clock.Elapsed.TotalMilliseconds / Timed:F2} {cpu.TotalMilliseconds / Timed:F2}");
        return 0;
    }

    /// <summary>A white disc with a soft edge on transparent pixels.</summary>
    static Texture2D Picture()
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Size / 2f));
                byte a = (byte)(Math.Clamp(Size / 2f - d, 0, 1) * 255);
                int p = (y * Size + x) * 4;
                rgba[p] = 240; rgba[p + 1] = 200; rgba[p + 2] = 80; rgba[p + 3] = a;
            }
        return new Texture2D(Size, Size, rgba, "disc");
    }
}
