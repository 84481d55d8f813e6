using Corvane.Engine.Core;
using Corvane.Engine.Tween;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>The loading bar of the launch screen.</summary>
public sealed class LaunchLoading : Component
{
    public Image? progressImage;
    public Tween? tween;

    protected override void Start()
    {
        if (progressImage != null) progressImage.FillAmount = 0;
    }

    /// <summary>Animates the bar from where it is to <paramref name="progress"/> over <paramref name="duration"/> seconds.</summary>
    public void UpdateProgress(float progress, float duration)
    {
        tween?.Kill(complete: false);
        var image = progressImage ?? throw new InvalidOperationException("LaunchLoading has no progressImage.");
        tween = Tweens.To(() => image.FillAmount, v => image.FillAmount = v, progress, duration).SetEase(Ease.Linear);
    }
}
