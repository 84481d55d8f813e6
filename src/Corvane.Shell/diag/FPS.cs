using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>Samples the frame rate every <see cref="updateInterval"/> real seconds.</summary>
public sealed class FPS : Component
{
    public int fpsTarget;
    public float updateInterval = 0.5f;
    public float lastInterval;
    public int frames;
    public float fps;

    /// <summary>Where the overlay label goes, in screen pixels, with its colour and size.</summary>
    public static readonly (float X, float Y, float Width, float Height) LabelRect = (200, 40, 200, 50);
    public static readonly Color LabelColor = Color.Yellow;
    public const int LabelFontSize = 40;

    string _label = "0";

    /// <summary>The label text: the last sample in the default number format.</summary>
    public string Label => _label;

    protected override void OnEnable() => OverlayGui.Gui += DrawLabel;
    protected override void OnDisable() => OverlayGui.Gui -= DrawLabel;

    void DrawLabel() =>
        OverlayGui.Label(LabelRect.X, LabelRect.Y, LabelRect.Width, LabelRect.Height, _label, LabelColor, LabelFontSize);

    protected override void Start()
    {
        FrameSettings.TargetFrameRate = fpsTarget;
        lastInterval = Time.RealtimeSinceStartup;
        frames = 0;
    }

    protected override void Update()
    {
        frames++;
        float now = Time.RealtimeSinceStartup;
        if (now >= lastInterval + updateInterval)
        {
            fps = frames / (now - lastInterval);
            _label = fps.ToString(); // formatted once per sample, not once per frame
            frames = 0;
            lastInterval = now;
        }
    }
}
