using System.Numerics;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>Keeps a UI rectangle below the unsafe band of the screen: its top anchor drops by the share of the height outside the safe area.</summary>
public sealed class SafeAreaAuto : Component
{
    public RectTransform? rectRoot;

    protected override void Start()
    {
        rectRoot ??= Transform as RectTransform;
        if (rectRoot == null) return;
        // The whole inset comes off the top, wherever the safe area sits.
        rectRoot.AnchorMax = new Vector2(1, Screen.SafeArea.Height / Screen.Height);
    }
}
