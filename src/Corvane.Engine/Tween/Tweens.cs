using Corvane.Engine.Core;

namespace Corvane.Engine.Tween;

/// <summary>Makes tweens and advances them once per frame for the running engine.</summary>
public static class Tweens
{
    static readonly List<Tween> Active = new();
    static World? _world;

    /// <summary>Tweens <paramref name="setter"/> from what <paramref name="getter"/> reads at the start to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(getter, setter, 0, endValue, duration);
    }

    /// <summary>Tweens a value of its own from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tween Virtual(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Add(null, onValue, from, to, duration);
    }

    /// <summary>Number of tweens still active.</summary>
    public static int ActiveCount
    {
        get
        {
            Sync(World.IsRunning ? World.Current : null);
            int n = 0;
            foreach (var t in Active) if (t.IsActive) n++;
            return n;
        }
    }

    public static void KillAll(bool complete = false)
    {
        foreach (var t in Active.ToArray()) t.Kill(complete);
        Active.Clear();
    }

    static Tween Add(Func<float>? getter, Action<float> setter, float from, float to, float duration)
    {
        var world = World.Current;
        Sync(world);
        var tween = new Tween(getter, setter, from, to, duration, world.Clock.FrameCount);
        Active.Add(tween);
        return tween;
    }

    // Tweens belong to the engine they were made under; a fresh engine starts with none.
    static void Sync(World? world)
    {
        if (ReferenceEquals(world, _world)) return;
        foreach (var t in Active) t.Kill();
        Active.Clear();
        _world = world;
    }

    /// <summary>Called by the frame loop once per frame; tweens made in this frame wait for the next.</summary>
    internal static void Advance(World world)
    {
        Sync(world);
        if (Active.Count == 0) return;
        var clock = world.Clock;
        int frame = clock.FrameCount;
        int n = Active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = Active[i];
            if (t.IsActive && t.CreatedFrame < frame) t.Advance(t.IgnoresTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime);
        }
        Active.RemoveAll(static t => !t.IsActive);
    }
}
