using System.Collections;
using Corvane.Engine.Core;
using Corvane.Engine.Skeletal;

namespace Corvane;

/// <summary>
/// Plays a sequence of skeletal animations on the graphic of its object each time it is enabled:
/// each name for its length in scaled seconds, the last one kept playing.
/// </summary>
public sealed class SkeletonAnimCtrl : Component
{
    const float DefaultLength = 1;

    public string[] animName = [];
    public float[] animLength = [];
    public bool[] animLoop = [];
    SkeletonGraphic? sg;

    protected override void OnEnable()
    {
        sg = GetComponent<SkeletonGraphic>();
        // A sequence left over from an earlier enabling would fight the new one for track 0.
        StopAllRoutines();
        StartRoutine(Sequence());
    }

    IEnumerator Sequence()
    {
        if (sg == null) yield break;
        for (int i = 0; i < animName.Length; i++)
        {
            PlayAni(animName[i], i < animLoop.Length && animLoop[i]);
            yield return new WaitForSeconds(i < animLength.Length ? animLength[i] : DefaultLength);
        }
    }

    /// <summary>Sets <paramref name="aniName"/> on track 0; an unknown name is an error of the runtime.</summary>
    public void PlayAni(string aniName, bool loop)
    {
        if (sg?.AnimationState is { } state) state.SetAnimation(0, aniName, loop);
    }

    public void SetTimeScale(float timeScale)
    {
        if (sg?.AnimationState is { } state) state.TimeScale = timeScale;
    }
}
