using System.Numerics;
using Corvane.Engine.Animation;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Ui;
using ClipPlayer = Corvane.Engine.Animation.Animation;

namespace Corvane.Engine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    // Quarter-second frames add up exactly, so event frames are known.
    const double Frame = 0.25;
    /// <summary>
    /// xUnit creates the class anew for each test, so each one has its own host and counts frames
    /// from 1.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    static AnimationClip EventClip(string name, float length, WrapMode mode = WrapMode.Default)
    {
        // The events are added out of time order on purpose: the order in the journal must come
        // from their times. A length above 0.5 keeps "End" last.
        var clip = new AnimationClip(name) { Length = length, WrapMode = mode };
        clip.AddEvent(0.5f, "Hit", "half");
        clip.AddEvent(0, "Hit", "start");
        clip.AddEvent(length, "End");
        return clip;
    }

    static (ClipPlayer player, CallJournal journal) Player(params AnimationClip[] clips)
    {
        // The journal sits on the same object as the player, which is where the events arrive.
        // Clips are registered under their own names, so clips passed together need different
        // ones.
        var obj = new SceneObject("hero");
        var journal = obj.AddComponent<CallJournal>();
        var player = obj.AddComponent<ClipPlayer>();
        foreach (var c in clips) player.AddClip(c, c.Name);
        return (player, journal);
    }

    [Fact]
    public void Events_reach_the_receivers_by_name_with_their_text_in_the_frames_their_times_are_passed()
    {
        var (player, journal) = Player(EventClip("attack", 1));
        Assert.True(player.Play("attack"));
        _host.StepFrames(6, Frame);

        // Frame 1 covers 0..0.25 and includes time 0; frame 2 reaches 0.5; frame 4 reaches the end.
        Assert.Equal(new[] { "Hit(start)@1", "Hit(half)@2", "End@4" }, journal.Calls);
    }

    [Fact]
    public void A_clip_that_plays_once_stops_at_its_length_and_its_state_reports_the_length()
    {
        var (player, _) = Player(EventClip("attack", 1.5f));
        // The state can be read before the clip has ever played; it is disabled until Play, and an
        // unknown name gives null.
        var state = player["attack"]!;
        Assert.Equal(1.5f, state.Length);
        Assert.Equal("attack", state.Name);
        Assert.False(state.Enabled);
        Assert.Null(player["missing"]);

        player.Play("attack");
        _host.StepFrames(5, Frame);
        Assert.True(player.IsPlaying("attack"));
        Assert.True(player.IsPlaying());
        // Five frames make 1.25 s, still short of 1.5. The sixth reaches the length, which stops
        // the clip and takes its time back to 0.
        Assert.Equal(1.25f, state.Time);
        _host.Step(Frame);
        Assert.False(player.IsPlaying("attack"));
        Assert.False(player.IsPlaying());
        Assert.Equal(0f, state.Time);
    }

    [Theory]
    // Four quarter frames per pass of a one-second clip; events at 0, 0.5 and 1.
    [InlineData(WrapMode.Loop, 10, true, "Hit(start)@1 Hit(half)@2 End@4 Hit(start)@4 Hit(half)@6 End@8 Hit(start)@8 Hit(half)@10")]
    [InlineData(WrapMode.PingPong, 10, true, "Hit(start)@1 Hit(half)@2 End@4 Hit(half)@6 Hit(start)@8 Hit(half)@10")]
    [InlineData(WrapMode.ClampForever, 10, true, "Hit(start)@1 Hit(half)@2 End@4")]
    [InlineData(WrapMode.Once, 10, false, "Hit(start)@1 Hit(half)@2 End@4")]
    public void Wrap_modes_decide_what_follows_the_end(WrapMode mode, int frames, bool stillPlaying, string calls)
    {
        // In a loop the end of one pass is the start of the next, so frame 4 has both End and
        // Hit(start), in that order. PingPong turns round instead: End fires once at 1 s, the way
        // back passes 0.5 in frame 6 and 0 in frame 8. ClampForever fires nothing more but still
        // counts as playing, which is what sets it apart from Once.
        var (player, journal) = Player(EventClip("walk", 1, mode));
        player.Play("walk");
        _host.StepFrames(frames, Frame);
        Assert.Equal(calls, string.Join(' ', journal.Calls));
        Assert.Equal(stillPlaying, player.IsPlaying("walk"));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 5, 0.25f)]
    [InlineData(WrapMode.PingPong, 5, 0.75f)]
    [InlineData(WrapMode.ClampForever, 5, 1f)]
    [InlineData(WrapMode.Once, 3, 0.75f)]
    public void Curves_move_the_transform_as_the_wrap_mode_maps_time(WrapMode mode, int frames, float expectedX)
    {
        var clip = new AnimationClip("slide") { WrapMode = mode };
        // The empty path means the player's own object. The curve is x = time, so the position
        // shows the mapped time directly: 1.25 s gives 0.25 in a loop, 2 - 1.25 = 0.75 in
        // ping-pong and 1 when clamped. Once is read at 0.75 s, before it ends.
        clip.SetCurve("", TransformProperty.LocalPositionX, FloatCurve.Of((0, 0), (1, 1)));
        var (player, _) = Player(clip);
        player.Play("slide");
        _host.StepFrames(frames, Frame);
        Assert.Equal(expectedX, player.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Curves_drive_children_by_path_rotation_and_scale_and_a_sprite_track_swaps_an_image()
    {
        var clip = new AnimationClip("wave");
        clip.SetCurve("arm/hand", TransformProperty.LocalRotationZ, FloatCurve.Of((0, 0), (1, 90)));
        clip.SetCurve("arm", TransformProperty.LocalScaleY, FloatCurve.Of((0, 1), (1, 3)));
        var texture = new Texture2D(4, 2);
        var open = Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.Zero);
        var shut = Sprite.Create(texture, new Rect(2, 0, 2, 2), Vector2.Zero);
        clip.SetSpriteTrack("face", new SpriteKey(0, open), new SpriteKey(0.5f, shut));
        // No length was set: it comes from the last curve key at 1 s, later than the last sprite
        // key at 0.5 s.
        Assert.Equal(1f, clip.Length);

        // The clip is added before the children exist, so their paths have to be found later than
        // AddClip.
        var (player, _) = Player(clip);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(player.Transform);
        var hand = new SceneObject("hand");
        hand.Transform.SetParent(arm.Transform);
        var face = new SceneObject("face");
        face.Transform.SetParent(player.Transform);
        var image = face.AddComponent<Image>();

        player.Play("wave");
        _host.Step(Frame);
        // A quarter of the way along: 90 * 0.25 = 22.5 degrees, and a scale of 1 + 2 * 0.25 = 1.5.
        Assert.Equal(22.5f, hand.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(1.5f, arm.Transform.LocalScale.Y, 4);
        Assert.Same(open, image.Sprite);
        _host.Step(Frame);
        // The second frame lands exactly on 0.5 s, so a sprite key counts from its own time on.
        Assert.Same(shut, image.Sprite);
        // Six frames in all make 1.5 s, well past the end at 1 s.
        _host.StepFrames(4, Frame);
        // Played once: the last pose stays.
        Assert.Equal(90f, hand.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(3f, arm.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Speed_weight_and_time_scale_change_how_far_a_clip_moves()
    {
        var clip = new AnimationClip("slide");
        clip.SetCurve("", TransformProperty.LocalPositionX, FloatCurve.Of((0, 0), (4, 4)));
        var (player, _) = Player(clip);
        var state = player["slide"]!;
        state.Speed = 2;
        state.Weight = 0.5f;
        // Set before playing, because a weight below 1 mixes the curve with the position already
        // there.
        player.Transform.LocalPosition = new Vector3(10, 0, 0);
        player.Play("slide");
        _host.Step(Frame);
        // Played 0.5 s in; half weight blends the sampled 0.5 with the 10 it had.
        Assert.Equal(0.5f, state.Time);
        Assert.Equal(5.25f, player.Transform.LocalPosition.X, 4);

        // Frames still run at scale 0 but add no clip time. The scale is static, so it is set back
        // to 1 before the test ends.
        Time.TimeScale = 0;
        _host.StepFrames(3, Frame);
        Assert.Equal(0.5f, state.Time);
        Time.TimeScale = 1;
    }

    [Fact]
    public void Play_stops_the_other_clips_goes_on_when_already_playing_and_refuses_unknown_names()
    {
        var (player, _) = Player(EventClip("a", 1), EventClip("b", 1));
        player.Play("a");
        _host.StepFrames(3, Frame);
        player.Play("a");                   // already playing: not rewound
        Assert.Equal(0.75f, player["a"]!.Time);
        player.Play("b");
        Assert.False(player.IsPlaying("a"));
        Assert.True(player.IsPlaying("b"));
        // A refused name returns false and must not stop the clip that is playing.
        Assert.False(player.Play("c"));
        Assert.True(player.IsPlaying("b"));

        player.Stop();
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void The_default_clip_plays_when_enabled_and_a_receiver_may_play_again_from_the_end_event()
    {
        var obj = new SceneObject("auto");
        var replay = obj.AddComponent<ReplayOnEnd>();
        // The player is created by hand so that its clip is in place before AddComponent, which is
        // the call that starts the default clip.
        var player = new ClipPlayer();
        var clip = new AnimationClip("blink") { Length = 0.5f };
        clip.AddEvent(0.5f, "OnBlinkEnd");
        player.Clip = clip;
        obj.AddComponent(player);

        Assert.True(player.IsPlaying("blink"));
        // Each pass takes two frames. The first end event starts the clip again, the second comes
        // in frame 4 and lets it stop.
        _host.StepFrames(4, Frame);
        Assert.Equal(2, replay.Ends);
        Assert.False(player.IsPlaying("blink"));
    }

    [Fact]
    public void A_shared_clip_event_added_once_serves_every_component_that_plays_it()
    {
        var clip = new AnimationClip("shared") { Length = 0.5f };
        var (first, journalA) = Player(clip);
        var (second, journalB) = Player(clip);
        // The event is added after both players took the clip, and only once. Both journals still
        // receive it, so the players must read events from the shared clip and not from a copy
        // made in AddClip.
        clip.AddEvent(second["shared"]!.Length, "End");
        first.Play("shared");
        second.Play("shared");
        _host.StepFrames(2, Frame);
        Assert.Equal(new[] { "End@2" }, journalA.Calls);
        Assert.Equal(new[] { "End@2" }, journalB.Calls);
    }

    sealed class ReplayOnEnd : Component
    {
        public int Ends;
        void OnBlinkEnd()
        {
            // Only the first end plays again; without the count the clip would restart after each
            // pass and never stop.
            if (++Ends == 1) GetComponent<ClipPlayer>()!.Play("blink");
        }
    }
}
