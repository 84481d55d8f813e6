using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Render;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Sizes a battle UI root for a world-space canvas: 1080 units wide in its own space, as high as
/// the screen's shape asks, scaled so that its width spans a given size of its parent's space.
/// </summary>
public sealed class BattleUIAuto : Component
{
    public const int DesignWidth = 1080;

    public RectTransform? rectRoot;
    public Canvas? canvas;

    protected override void Start() => rectRoot ??= Transform as RectTransform;

    /// <summary>Makes the root span <paramref name="size"/> units of its parent across its 1080-unit width.</summary>
    public void SetSize(float size)
    {
        var root = rectRoot ??= Transform as RectTransform ?? throw new InvalidOperationException(Name + " has no UI rectangle to size.");
        float s = size / 10.8f * 0.01f;
        root.LocalScale = new Vector3(s, s, 1);
        root.SetSizeWithCurrentAnchors(0, DesignWidth);
        var safe = Screen.SafeArea;
        float height = safe.Height == Screen.Height
            ? safe.Height * DesignWidth / safe.Width
            // With an inset the height gives up 15 pixels' worth, whatever the inset is.
            : (Screen.Height * DesignWidth - 15 * DesignWidth) / safe.Width;
        root.SetSizeWithCurrentAnchors(1, height);
    }

    /// <summary>The canvas draws and takes input through <paramref name="camera"/>.</summary>
    public void SetWorldCamera(Camera? camera)
    {
        if (canvas == null) throw new InvalidOperationException(Name + " has no canvas to give a camera.");
        canvas.WorldCamera = CameraCanvasView.Of(camera);
    }
}
