using Corvane.Engine.Core;
using Corvane.Lua;

namespace Corvane;

/// <summary>Hands the text of each "AnimationAnim" clip event on its object to one Lua function.</summary>
public sealed class LuaAnimEvent : Component
{
    LuaFunction? animEvent;

    /// <summary>Keeps <paramref name="luafuc"/> (a Lua function, or nil for none), replacing the one before.</summary>
    public void AddAnimationEvent(object? luafuc)
    {
        if (luafuc != null && luafuc is not LuaFunction)
            throw new ArgumentException("AddAnimationEvent takes a Lua function or nil, not a " + luafuc.GetType().Name + ".", nameof(luafuc));
        animEvent = (LuaFunction?)luafuc;
    }

    public void RemoveAnimationEvent() => animEvent = null;

    /// <summary>Called by name by the clip event; a released function is skipped.</summary>
    public void AnimationAnim(string msg)
    {
        if (animEvent is { IsAlive: true } f) f.Invoke(msg);
    }
}
