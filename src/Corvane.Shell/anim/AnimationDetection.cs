using Corvane.Engine.Animation;
using Corvane.Engine.Runtime;

namespace Corvane;

/// <summary>Plays a clip of a legacy animation component and calls back when it reaches its end.</summary>
public static class AnimationDetection
{
    public const string EndEventName = "EndCallBack";

    /// <summary>The animation most recently asked to play with a callback.</summary>
    public static Animation? CurrPlayAnim;
    static Action? CallBack;

    /// <summary>The callback of the most recent valid request.</summary>
    internal static Action? LastCallBack => CallBack;

    /// <summary>True while <see cref="CurrPlayAnim"/> exists and plays.</summary>
    internal static bool isPlay => CurrPlayAnim is { IsDestroyed: false } a && a.IsPlaying();

    /// <summary>
    /// Plays clip <paramref name="animName"/> and has <paramref name="callBack"/> called at its end.
    /// A bad request calls the callback at once instead of playing.
    /// </summary>
    public static void PlayCB(this Animation animation, string animName, Action? callBack)
    {
        if (callBack == null || string.IsNullOrEmpty(animName))
        {
            EngineLog.Error("animation播放回调参数失败，参数错误");
            callBack?.Invoke();
            return;
        }
        CurrPlayAnim = animation;
        CallBack = callBack;

        var obj = animation.SceneObject;
        // The receiver keeps the callback it was first given.
        if (obj.GetComponent<AnimationCallBack>() == null)
            obj.AddComponent<AnimationCallBack>().CallBack = callBack;

        if (animation.GetClip(animName) is not { } clip)
        {
            EngineLog.Error("animation无效的动画名称:" + animName);
            callBack();
            return;
        }
        // Clips are shared assets: the end event, once added, stays for every later use.
        if (!clip.Events.Any(e => e.FunctionName == EndEventName))
            clip.AddEvent(animation[animName]!.Length, EndEventName);
        animation.Play(animName);
    }

    /// <summary>Forgets the last request (fresh hosts and tests).</summary>
    internal static void Reset()
    {
        CurrPlayAnim = null;
        CallBack = null;
    }
}
