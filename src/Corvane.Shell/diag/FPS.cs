using Corvane.Engine.Core;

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

    /// <summary>The label text: the last sample in the default number format.</summary>
    public string Label => fps.ToString();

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
            frames = 0;
            lastInterval = now;
        }
    }
}
