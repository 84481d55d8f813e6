/*
 * Drives an Animator with a three-state controller through a headless host and checks which state
 * is current, how far it has run and when its clip events arrive. A test calls Make for a fresh
 * object, moves time on with StepFrames or changes state with Play, then reads the result from
 * layer 0. xUnit builds a new instance of the class for each test case, so the host is created and
 * disposed around every one.
 */
using Corvane.Engine.Animation;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so summed steps land precisely on clip ends.
    /// </summary>
    const double Frame = 0.25;
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The one event sits at the very end of the clip, so a journal entry marks the frame in which
    /// a pass was completed.
    /// </summary>
    static AnimationClip Clip(string name, float length, WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = mode };
        clip.AddEvent(length, "End", name);
        return clip;
    }

    (Animator animator, AnimatorController controller, CallJournal journal) Make()
    {
        var controller = new AnimatorController("hero");
        controller.AddState("Idle", Clip("idle", 1, WrapMode.Loop));
        controller.AddState("Jump", Clip("jump", 0.5f));
        controller.AddState("Land", Clip("land", 2));
        var obj = new SceneObject("hero");
        var journal = obj.AddComponent<CallJournal>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        // Idle, the first state added, is expected to be current without any Play call.
        return (animator, controller, journal);
    }

    [Theory]
    [InlineData("Idle", true)]
    [InlineData("Base Layer.Idle", true)]
    [InlineData("Jump", false)]
    [InlineData("Base Layer.Jump", false)]
    [InlineData("Other Layer.Idle", false)]
    [InlineData("idle", false)]
    public void The_default_state_is_known_by_its_name_and_its_full_path(string name, bool matches)
    {
        var (animator, _, _) = Make();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(matches, info.IsName(name));
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.FullPathHash);
        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);
        Assert.NotEqual(info.FullPathHash, info.ShortNameHash);
        Assert.Equal(1f, info.Length);
    }

    [Fact]
    public void Play_switches_states_by_name_or_path_and_normalized_time_counts_passes()
    {
        var (animator, controller, journal) = Make();
        _host.StepFrames(6, Frame);
        var idle = animator.GetCurrentAnimatorStateInfo(0);
        // Six steps of 0.25 s make 1.5 s, which is 1.5 passes of the 1 s clip; looping does not
        // wrap the number.
        Assert.Equal(1.5f, idle.NormalizedTime, 4);
        Assert.True(idle.Loop);

        animator.Play("Base Layer.Jump");
        _host.StepFrames(3, Frame);
        var jump = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(jump.IsName("Jump"));
        Assert.Equal(0.5f, jump.Length);
        Assert.Equal(1.5f, jump.NormalizedTime, 4);   // held at its last pose, time goes on
        // Idle reaches 1 s in frame 4. Jump starts after frame 6 and reaches its 0.5 s end in
        // frame 8; it does not loop, so frame 9 adds no second event.
        Assert.Equal(new[] { "End@4", "End@8" }, journal.Calls);

        animator.Play("Missing");                      // unknown: stays
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        animator.Play(controller.States[2].FullPathHash);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Land"));
    }

    [Fact]
    public void Speeds_multiply_and_a_state_that_ends_passes_the_rest_of_the_step_to_its_next_state()
    {
        var (animator, controller, _) = Make();
        var jump = controller.FindState("Jump")!;
        jump.Next = controller.FindState("Land");
        jump.Speed = 2;
        animator.Speed = 0.5f;
        animator.Play("Jump");
        _host.StepFrames(2, 0.3125);
        // Jump runs at 0.5 x 2 and ends at 0.5 s into the second frame; the last 0.125 s goes to Land at 0.5 x 1.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Land"));
        // 0.125 s at speed 0.5 moves Land on by 0.0625 s, which is 0.03125 of its 2 s length.
        Assert.Equal(0.0625f / 2, info.NormalizedTime, 5);
        Assert.Equal(0.5f, info.SpeedMultiplier);
        // The controller has a single layer, so index 1 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
    }
}
