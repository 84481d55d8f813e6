using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;

namespace Corvane.Bench;

/// <summary>
/// One headless frame of a UI screen: half images, half texts (a score each, some letter-spaced, a
/// guide mask over all). A frame where nothing changed should cost little and allocate nothing;
/// a frame where every text changed rebuilds every text mesh. The screen with no graphics is the floor.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    [Params(0, 500, 5000)] public int Graphics;

    HeadlessHost _host = null!;
    readonly List<Text> _texts = new();
    string[] _even = [], _odd = [];
    bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.FilterLevel = LogKind.Error;
        _host = new HeadlessHost(1280, 720);
        UiInput.Reset();
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        for (int i = 0; i < Graphics; i++)
        {
            var o = new SceneObject("g" + i);
            var rt = o.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(60, 24);
            rt.AnchoredPosition = new Vector2(40 + i % 20 * 62, 20 + i / 20 * 28);
            if (i % 2 == 0) { o.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.8f); continue; }
            var text = o.AddComponent<Text>();
            text.FontSize = 16;
            text.text = (i * 7).ToString();
            if (i % 10 == 1) o.AddComponent<TextSpacing>()._textSpacing = 2;
            _texts.Add(text);
        }
        if (Graphics > 0)
        {
            var mask = new SceneObject("guide");
            var mrt = mask.AddComponent<RectTransform>();
            mrt.SetParent(canvas.Transform, false);
            mrt.AnchorMin = Vector2.Zero; mrt.AnchorMax = Vector2.One; mrt.SizeDelta = Vector2.Zero;
            var outMask = mask.AddComponent<OutMask>();
            outMask.Color = new Color(0, 0, 0, 0.5f);
            outMask._target = _texts[0].RectTransform;
        }
        // The new texts are made up front, so the frame pays for the rebuild and not for formatting.
        _even = _texts.Select((_, i) => (i * 13 + 100000).ToString()).ToArray();
        _odd = _texts.Select((_, i) => (i * 17 + 200000).ToString()).ToArray();
        for (int i = 0; i < 5; i++) _host.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithNothingChanged() => _host.Step();

    [Benchmark]
    public void FrameWithEveryTextChanged()
    {
        var values = (_flip = !_flip) ? _even : _odd;
        for (int i = 0; i < _texts.Count; i++) _texts[i].text = values[i];
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
