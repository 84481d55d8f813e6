using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Profiling;
using Corvane.Engine.Ui;

namespace Corvane.Bench;

/// <summary>
/// One headless frame of a screen of 200 images with the frame profiler off and recording: what
/// the phase marks and the frame's record cost. The recording restarts before it fills up, so every
/// frame measured is recorded.
/// </summary>
[MemoryDiagnoser]
public class ProfilerBench
{
    [Params(false, true)] public bool Recording;

    HeadlessHost _host = null!;
    int _frames;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.FilterLevel = LogKind.Error;
        _host = new HeadlessHost(1280, 720);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("g" + i);
            var rt = o.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(40, 20);
            rt.AnchoredPosition = new Vector2(i % 20 * 42, i / 20 * 22);
            o.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f);
        }
        if (Recording) FrameProfiler.Start();
        for (int i = 0; i < 10; i++) _host.Step(1 / 60.0);
    }

    [Benchmark]
    public void Frame()
    {
        if (Recording && ++_frames % 100_000 == 0) FrameProfiler.Start();
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameProfiler.Stop();
        _host.Dispose();
    }
}
