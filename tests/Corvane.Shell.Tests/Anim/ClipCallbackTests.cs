/*
 * Checks callbacks from clip animations to Lua, through PlayCB and through events placed on a
 * clip. PlayCB adds an EndCallBack event at the clip's end and an AnimationCallBack component on
 * the object to receive it, while the static AnimationDetection remembers the last valid request.
 * The clip lasts one second, eight fixture frames. Lua callbacks append a tag to the table calls,
 * which the tests read back as comma-separated text, so both the order and the number of calls are
 * visible.
 */
using Corvane.Engine.Animation;
using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.Anim;

public sealed class ClipCallbackTests : IDisposable
{
    /// <summary>
    /// The same text is expected for a missing callback and for an empty clip name.
    /// </summary>
    const string BadParameters = "animation播放回调参数失败，参数错误";
    readonly AnimFixture f = new();
    readonly Animation animation;
    readonly AnimationClip attack;

    public ClipCallbackTests()
    {
        var obj = new SceneObject("hero");
        animation = obj.AddComponent<Animation>();
        attack = new AnimationClip("attack") { Length = 1 };
        animation.AddClip(attack, "attack");
        f.Set("anim", animation);
        // cb returns a new function on each use, each one remembering its own tag, so the text
        // shows which request's callback ran.
        f.Run("calls = {}; function cb(tag) return function() calls[#calls + 1] = tag end end");
    }

    public void Dispose() => f.Dispose();

    string Calls => (string)f.Eval("table.concat(calls, ',')")!;
    int EndEvents => attack.Events.Count(e => e.FunctionName == "EndCallBack");

    [Fact]
    public void PlayCB_plays_the_clip_and_calls_back_at_its_end_adding_the_end_event_only_once()
    {
        f.Run("anim:PlayCB('attack', cb('a'))");
        Assert.True(animation.IsPlaying("attack"));
        Assert.Same(animation, AnimationDetection.CurrPlayAnim);
        var end = Assert.Single(attack.Events);
        // The event time equals the clip's length of one second.
        Assert.Equal(("EndCallBack", 1f), (end.FunctionName, end.Time));

        // Seven frames are 0.875 seconds, just short of the end, so nothing may have been called
        // yet.
        f.Step(7);
        Assert.Equal("", Calls);
        f.Step(1); // one second
        Assert.Equal("a", Calls);
        Assert.False(AnimationDetection.isPlay);

        f.Run("anim:PlayCB('attack', cb('b'))");
        f.Step(8);
        Assert.Equal(1, EndEvents);
        Assert.Equal("a,a", Calls); // the object's receiver keeps the callback it was first given
    }

    [Fact]
    public void A_second_request_with_another_callback_on_the_same_object_still_triggers_the_first()
    {
        f.Run("anim:PlayCB('attack', cb('first'))");
        f.Step(2);
        f.Run("anim:PlayCB('attack', cb('second'))");
        Assert.NotNull(AnimationDetection.LastCallBack);
        // Only 2 + 6 frames have passed since the first request, so an end reached here also shows
        // that the second request did not rewind the clip.
        f.Step(6);
        Assert.Equal("first", Calls);
        Assert.Equal(1, EndEvents);
        Assert.Single(animation.SceneObject.Components.OfType<AnimationCallBack>());
    }

    [Theory]
    [InlineData("anim:PlayCB('attack', nil)", BadParameters, "")]
    [InlineData("anim:PlayCB('', cb('x'))", BadParameters, "x")]
    [InlineData("anim:PlayCB('nope', cb('x'))", "animation无效的动画名称:nope", "x")]
    public void A_bad_request_logs_its_error_plays_nothing_and_calls_back_at_once(string call, string error, string calledAtOnce)
    {
        f.Run(call);
        Assert.Contains(error, f.Log);
        Assert.Equal(calledAtOnce, Calls);
        Assert.False(animation.IsPlaying());
        Assert.Empty(attack.Events);
        // Ten frames go beyond the one-second length, so a clip that had started after all would
        // show up as a second call.
        f.Step(10);
        Assert.Equal(calledAtOnce, Calls);
    }

    [Fact]
    public void Bad_parameters_leave_the_last_valid_request_as_it_was()
    {
        f.Run("anim:PlayCB('attack', cb('a'))");
        var kept = AnimationDetection.LastCallBack;
        var other = new SceneObject("other").AddComponent<Animation>();
        f.Set("other", other);
        // The empty clip name makes the request invalid, so neither the remembered animation nor
        // the remembered callback may change, and no receiver is added to the other object.
        f.Run("other:PlayCB('', cb('b'))");
        Assert.Same(animation, AnimationDetection.CurrPlayAnim);
        Assert.Same(kept, AnimationDetection.LastCallBack);
        Assert.Null(other.SceneObject.GetComponent<AnimationCallBack>());
    }

    [Fact]
    public void Clip_events_named_AnimationAnim_reach_the_Lua_function_with_their_text_until_removed()
    {
        // Halfway through the clip, the event passes the text 'hit' to the component method of
        // that name, which hands it on to the Lua function.
        attack.AddEvent(0.5f, "AnimationAnim", "hit");
        f.Set("events", animation.SceneObject.AddComponent<LuaAnimEvent>());
        f.Run("events:AddAnimationEvent(function(msg) calls[#calls + 1] = msg end)");
        animation.Play("attack");
        f.Step(8);
        Assert.Equal("hit", Calls);

        f.Run("events:RemoveAnimationEvent()");
        // The clip still carries its event and plays it again; the text stays a single 'hit'
        // because the function was removed.
        animation.Play("attack");
        f.Step(8);
        Assert.Equal("hit", Calls);

        var e = Assert.Throws<Corvane.Lua.LuaException>(() => f.Run("events:AddAnimationEvent(42)"));
        Assert.Contains("Lua function or nil", e.Message);
    }

    [Fact]
    public void A_released_function_is_skipped_silently()
    {
        var events = animation.SceneObject.AddComponent<LuaAnimEvent>();
        f.Set("events", events);
        f.Run("events:AddAnimationEvent(function(msg) error('must not run') end)");
        // Closing the host releases the function while the component still holds its handle, and
        // the event is then raised by hand.
        f.Lua.Host.Close();
        events.AnimationAnim("late"); // the state is gone: nothing to call, nothing thrown
    }
}
