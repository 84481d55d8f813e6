using System.Numerics;
using Corvane.Engine.Core;

namespace Corvane.Engine.Ui;

/// <summary>Sets the scale factor of the root canvas on its object from the screen size, before each draw.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>The scale factor of constant pixel size.</summary>
    public float ScaleFactor { get; set; } = 1f;
    /// <summary>The screen size the UI was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 scales by the width ratio, 1 by the height ratio; between them, a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        float rw = screenWidth / ReferenceResolution.X, rh = screenHeight / ReferenceResolution.Y;
        float f = MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(MatchWidthOrHeight, 0, 1))),
        };
        return f > 0 && float.IsFinite(f) ? f : 1f;
    }
}
