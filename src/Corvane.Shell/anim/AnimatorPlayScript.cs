using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane;

/// <summary>
/// Flips the sprites of the image on its object through numbered frames ("Coin01", "Coin02", ...)
/// and calls back once when the last frame has had its time.
/// </summary>
public sealed class AnimatorPlayScript : Component
{
    public delegate void AnimEndFun();

    const int MaxFrames = 100;

    public AnimEndFun? endCallback;
    Routine? _coroutine;
    Image? _image;

    /// <summary>
    /// Plays the frames <paramref name="framesName"/>01, 02, ... of the atlas or bundle <paramref name="path"/>,
    /// each for <paramref name="speed"/> scaled seconds, then calls <paramref name="luafuc"/> (or the callback
    /// set before). Ignored while an animation runs or is left marked as running.
    /// </summary>
    public void RunAnim(string path, string framesName, float speed, object? luafuc)
    {
        _image = GetComponent<Image>();
        if (_image == null || _coroutine != null) return;
        if (luafuc != null) endCallback = () => LuaCalls.CallWithoutArgs(luafuc);
        StopAllRoutines();
        var frames = LoadFrames(path, framesName);
        // With no frames the routine ends inside this call, before the handle is kept: the component
        // then stays marked as running until Init.
        _coroutine = StartRoutine(Playback(frames, speed));
    }

    /// <summary>Stops the animation without calling back and makes the component ready for the next one.</summary>
    public void Init()
    {
        StopAllRoutines();
        endCallback = null;
        _coroutine = null;
    }

    static List<Sprite> LoadFrames(string path, string framesName)
    {
        var frames = new List<Sprite>();
        for (int n = 1; n <= MaxFrames; n++)
        {
            var sprite = ResourceManager.LoadSpriteAtlas(path, string.Format("{0}{1:D2}", framesName, n));
            if (sprite == null) break;
            frames.Add(sprite);
        }
        return frames;
    }

    IEnumerator Playback(List<Sprite> frames, float speed)
    {
        foreach (var frame in frames)
        {
            _image!.Sprite = frame;
            yield return new WaitForSeconds(speed);
        }
        // Still marked as running during the callback, so a RunAnim from inside it is ignored.
        endCallback?.Invoke();
        endCallback = null;
        _coroutine = null;
    }
}
