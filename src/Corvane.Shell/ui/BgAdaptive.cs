using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>Scales a background uniformly until it covers the canvas named "Canvas" both ways; one way may overflow.</summary>
public sealed class BgAdaptive : Component
{
    public const string CanvasName = "Canvas";

    protected override void Start()
    {
        if (Transform is not RectTransform own) return;
        if (SceneObject.Find(CanvasName)?.Transform is not RectTransform canvas) return;
        var size = own.SizeDelta;
        var cover = canvas.SizeDelta;
        float k = MathF.Max(cover.X / size.X, cover.Y / size.Y);
        own.LocalScale = new Vector3(k, k, k);
    }
}
