/*
 * Exercises tweens on a headless host: a test creates one, steps a known number of frames and
 * compares the value, the state flags and the callbacks with hand-computed results. Tweens made
 * through ToValue read and write the shared _value field, while virtual ones hand their value to a
 * callback. The easing curves are also evaluated directly, without a host. Tweens, Time and
 * EngineLog are reached statically, so the host is disposed and the log reset after each test.
 */
using System.Collections;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Tween;

namespace Corvane.Engine.Tests.Tweening;

using Tween = Corvane.Engine.Tween.Tween;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Thirty frames make one second, so a frame count over 30 is the progress of a one-second
    /// tween.
    /// </summary>
    const double Frame = 1.0 / 30;
    readonly HeadlessHost _host = new();
    float _value;

    public void Dispose()
    {
        _host.Dispose();
        // The log event is static, so a handler added by a test would otherwise outlive it.
        EngineLog.Reset();
    }

    /// <summary>
    /// Tween is an alias here because the bare name would resolve to the namespace
    /// Corvane.Engine.Tween. The getter lets the tween pick up its start from _value when it
    /// begins.
    /// </summary>
    Tween ToValue(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void Halfway_through_the_value_follows_the_ease_and_ends_exactly(Ease ease, float halfway)
    {
        var tween = ToValue(1, 1).SetEase(ease);
        // Fifteen frames bring progress to 0.5: InQuad gives 0.5² = 0.25, and OutCubic gives 1 -
        // 0.5³ = 0.875.
        _host.StepFrames(15, Frame);
        Assert.Equal(halfway, _value, 1e-5f);
        Assert.True(tween.IsActive);
        _host.StepFrames(15, Frame);
        // Compared without tolerance: the last frame must write the end value itself, since thirty
        // additions of a rounded 1/30 need not sum to exactly 1.
        Assert.Equal(1f, _value);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_after_its_delay()
    {
        _value = 0;
        var tween = ToValue(1, 1).SetDelay(0.5f);
        _host.StepFrames(10, Frame);
        Assert.Equal(0f, _value);
        Assert.Equal(0f, tween.Elapsed);
        _value = 0.4f; // moved by someone else during the delay
        // Of the 30 frames so far, 15 went into the delay, which leaves 0.5 s of movement from the
        // new start 0.4 towards 1, so 0.7.
        _host.StepFrames(20, Frame);
        Assert.Equal(0.4f + 0.6f * 0.5f, _value, 1e-5f);
        Assert.Equal(0.5f, tween.Elapsed, 1e-5f);
    }

    [Fact]
    public void Out_bounce_has_its_shape_at_known_points()
    {
        // Keyed by frame number, so with steps of 0.05 the entry n holds the value at t = n / 20.
        var seen = new Dictionary<int, float>();
        Tweens.Virtual(0, 1, 1, v => seen[Time.FrameCount] = v).SetEase(Ease.OutBounce);
        _host.StepFrames(20, 0.05);
        Assert.Equal(0.47265625f, seen[5], 1e-5f);  // t 0.25, first arc
        Assert.Equal(0.765625f, seen[10], 1e-5f);   // t 0.5, second arc
        Assert.Equal(0.94f, seen[16], 1e-5f);       // t 0.8, third arc
        // With the usual bounce curve, 0.9 is still below 2.5 / 2.75 ≈ 0.909, so the value is
        // 7.5625 · (0.9 - 2.25 / 2.75)² + 0.9375 = 0.988125.
        Assert.Equal(0.988125f, seen[18], 1e-5f);   // t 0.9, last arc
        Assert.Equal(1f, seen[20]);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is checked at both ends without touching
    /// this test.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 1e-6f);
    }

    /// <summary>
    /// The values follow from the usual formulas: InExpo at 0.5 is 2^-5 = 0.03125, and InBounce at
    /// 0.5 is 1 - 0.765625 = 0.234375. Back and elastic curves leave the range 0 to 1, so their
    /// results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InElastic, 0.9f, -0.25f)]
    public void Eases_at_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Endless_restart_loops_start_over_and_never_complete()
    {
        var values = new List<float>();
        bool completed = false;
        var tween = Tweens.Virtual(0, 10, 1, values.Add).SetLoops(-1).OnComplete(() => completed = true);
        _host.StepFrames(9, 0.25);
        // The fourth frame lands exactly on the loop boundary and reports the new loop's 0, so 10
        // is never seen.
        Assert.Equal(new[] { 2.5f, 5, 7.5f, 0, 2.5f, 5, 7.5f, 0, 2.5f }, values);
        _host.StepFrames(400, 0.25);
        Assert.True(tween.IsActive);
        // 409 frames of 0.25 s are 102.25 s, which makes 102 whole loops.
        Assert.Equal(102, tween.CompletedLoops);
        Assert.False(completed);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_end_where_the_last_loop_ends()
    {
        var values = new List<float>();
        int completed = 0;
        Tweens.Virtual(0, 10, 1, values.Add).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        _host.StepFrames(12, 0.25);
        // Unlike a restart, the boundary at frame 4 shows 10, where the way back begins. The tween
        // completes at frame 8, so the last four of the 12 steps add nothing.
        Assert.Equal(new[] { 2.5f, 5, 7.5f, 10, 7.5f, 5, 2.5f, 0 }, values);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Callbacks_run_per_change_and_completion_exactly_once()
    {
        int updates = 0, completions = 0;
        var tween = ToValue(1, 1).SetLoops(3).OnUpdate(() => updates++).OnComplete(() => completions++);
        // Three loops of 30 frames end at frame 90. One frame earlier two loops are counted and
        // completion must still be pending.
        _host.StepFrames(89, Frame);
        Assert.Equal(0, completions);
        Assert.Equal(2, tween.CompletedLoops);
        _host.StepFrames(30, Frame);
        Assert.Equal(1, completions);
        Assert.Equal(90, updates);
        Assert.Equal(3, tween.CompletedLoops);
        // Killing with completion after the tween has already completed must not run the callback
        // a second time.
        tween.Kill(complete: true);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_where_it_is()
    {
        bool completed = false;
        var tween = ToValue(3, 1).OnComplete(() => completed = true);
        _host.StepFrames(10, Frame);
        tween.Kill();
        _host.StepFrames(30, Frame);
        // Ten of thirty frames towards 3 give 1, and the 30 frames after the kill must not move
        // it.
        Assert.Equal(1f, _value, 1e-5f);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        Assert.False(completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_completes()
    {
        int completed = 0;
        var tween = ToValue(3, 1).OnComplete(() => completed++);
        _host.StepFrames(10, Frame);
        tween.Kill(complete: true);
        // No step lies between the kill and these checks: the end value and the callback both come
        // from within Kill.
        Assert.Equal(3f, _value);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_in_the_frame_it_completes()
    {
        // Frame numbers are not negative, so -1 stands for "has not resumed".
        int resumedAt = -1;
        float valueSeen = -1;
        var tween = ToValue(1, 1);
        IEnumerator Body()
        {
            yield return tween.WaitForCompletion();
            resumedAt = Time.FrameCount;
            valueSeen = _value;
        }
        _host.World.Routines.Start(null, Body());
        _host.StepFrames(29, Frame);
        Assert.Equal(-1, resumedAt);
        _host.Step(Frame);
        Assert.Equal(30, resumedAt);
        // Seeing the end value shows that the tween moves before the waiting routine resumes
        // within the same frame.
        Assert.Equal(1f, valueSeen);
    }

    [Fact]
    public void A_routine_waiting_for_a_killed_tween_resumes_in_the_next_frame()
    {
        int resumedAt = -1;
        var tween = ToValue(1, 1);
        IEnumerator Body()
        {
            yield return tween.WaitForCompletion();
            resumedAt = Time.FrameCount;
        }
        _host.World.Routines.Start(null, Body());
        _host.StepFrames(5, Frame);
        // This kill does not complete the tween, so the wait must end because the tween is no
        // longer active. It falls between frames 5 and 6, and the routine notices in frame 6.
        tween.Kill();
        _host.Step(Frame);
        Assert.Equal(6, resumedAt);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_unless_told_otherwise()
    {
        float unscaled = 0;
        ToValue(1, 1);
        Tweens.Virtual(0, 1, 1, v => unscaled = v).SetIgnoreTimeScale();
        Time.TimeScale = 0.5f;
        // Half a second of real steps counts as 0.25 s for the scaled tween and as the full 0.5 s
        // for the one that ignores the scale.
        _host.StepFrames(15, Frame);
        Assert.Equal(0.25f, _value, 1e-5f);
        Assert.Equal(0.5f, unscaled, 1e-5f);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_moving_in_the_next()
    {
        var second = new List<float>();
        // The inner tween is created inside the completion callback in frame 3. Were it advanced
        // in that same pass, the list would not be empty below.
        Tweens.Virtual(0, 1, 0.1f, _ => { }).OnComplete(() => Tweens.Virtual(0, 1, 1, second.Add));
        _host.StepFrames(3, Frame);
        Assert.Empty(second);
        _host.Step(Frame);
        Assert.Equal(new[] { (float)Frame }, second);
    }

    [Fact]
    public void A_failing_setter_ends_its_tween_with_a_logged_exception()
    {
        var logged = new List<LogKind>();
        EngineLog.MessageLogged += (_, _, k) => logged.Add(k);
        var broken = Tweens.Virtual(0, 1, 1, _ => throw new InvalidOperationException("target gone"));
        var fine = ToValue(1, 1);
        // Two steps, so that a tween still running after its setter threw would log a second
        // exception. The healthy tween beside it must carry on.
        _host.StepFrames(2, Frame);
        Assert.False(broken.IsActive);
        Assert.True(fine.IsActive);
        Assert.Equal([LogKind.Exception], logged);
    }

    [Fact]
    public void A_fresh_engine_starts_without_the_tweens_of_the_last()
    {
        var old = ToValue(1, 1);
        // Disposed early, and Dispose() does it again after the test, so HeadlessHost has to
        // accept a second call.
        _host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(old.IsActive);
    }
}
