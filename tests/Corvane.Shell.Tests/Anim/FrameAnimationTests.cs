/*
 * Checks playback of numbered sprites on an Image by AnimatorPlayScript, started from Lua with
 * RunAnim. A run takes an atlas path, a name prefix, a time per sprite and an end callback; it
 * ignores further calls while it is marked as running, and Init clears that mark. Seven sprites at
 * two fixture frames each make a run of 14 frames, the number behind most step counts here. Watch
 * records the shown sprite and the callbacks so far as "sprite|tags", so a test can compare both
 * frame by frame.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Anim;

public sealed class FrameAnimationTests : IDisposable
{
    /// <summary>
    /// Kept as text because it is inserted into Lua source.
    /// </summary>
    const string Quarter = "0.25"; // two frames of the fixture
    readonly AnimFixture f = new();
    readonly Image image;
    readonly AnimatorPlayScript player;

    public FrameAnimationTests()
    {
        // Coin08 is missing: Coin09 and Coin10 must never be shown.
        f.Atlas("anim/coin", "Coin01", "Coin02", "Coin03", "Coin04", "Coin05", "Coin06", "Coin07", "Coin09", "Coin10");
        var obj = new SceneObject("coin");
        obj.AddComponent<RectTransform>();
        image = obj.AddComponent<Image>();
        player = obj.AddComponent<AnimatorPlayScript>();
        f.Set("player", player);
        // ended returns a function that appends its own tag, so the text in Ends tells which run
        // finished and in what order.
        f.Run("ends = {}; function ended(tag) return function() ends[#ends + 1] = tag end end");
    }

    public void Dispose() => f.Dispose();

    string Shown => image.Sprite?.Name ?? "none";
    string Ends => (string)f.Eval("table.concat(ends, ',')")!;

    /// <summary>What the image shows right after the call and after each later frame, with the callbacks seen so far.</summary>
    List<string> Watch(string call, int frames)
    {
        f.Run(call);
        // Entry 0 is taken before any frame passes, so the list has frames + 1 entries and index n
        // is the state after n frames.
        var seen = new List<string> { Shown + "|" + Ends };
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            seen.Add(Shown + "|" + Ends);
        }
        return seen;
    }

    [Fact]
    public void Seven_frames_each_for_its_time_then_one_end_callback_and_the_last_frame_stays()
    {
        var seen = Watch($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('a'))", 20);

        var expected = new List<string>();
        for (int n = 1; n <= 7; n++) expected.AddRange(Enumerable.Repeat($"Coin0{n}|", 2));
        // The first 14 entries, 0 to 13, show seven sprites twice each. The callback comes with
        // frame 14, and entries 14 to 20 are the seven that keep the last sprite.
        expected.AddRange(Enumerable.Repeat("Coin07|a", 7));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_second_RunAnim_while_one_runs_is_ignored_and_one_after_the_end_runs()
    {
        f.Run($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('a'))");
        // Three frames are 0.375 seconds, within the second sprite's span from 0.25 to 0.5.
        f.Step(3);
        Assert.Equal("Coin02", Shown);
        f.Run($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('b'))");
        Assert.Equal("Coin02", Shown); // no restart
        // 3 + 11 = 14 frames since the first call, so the run ends on its original schedule.
        f.Step(11);
        Assert.Equal("a", Ends);       // the ignored call stored no callback

        var again = Watch($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('c'))", 14);
        Assert.Equal("Coin01|a", again[0]);
        Assert.Equal("Coin07|a", again[13]);
        Assert.Equal("Coin07|a,c", again[14]);
    }

    [Fact]
    public void RunAnim_without_frames_calls_back_at_once_and_later_calls_are_ignored_until_Init()
    {
        // No sprite name in the atlas starts with Gem, so there is nothing to show.
        f.Run($"player:RunAnim('anim/coin', 'Gem', {Quarter}, ended('a'))");
        Assert.Equal("a", Ends); // within the call
        Assert.Equal("none", Shown);

        // Sixteen frames are more than a full run of 14, so a playback that had started would have
        // shown sprites and called back by then.
        var ignored = Watch($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('b'))", 16);
        Assert.All(ignored, s => Assert.Equal("none|a", s));

        f.Run("player:Init()");
        var played = Watch($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('c'))", 14);
        Assert.Equal("Coin01|a", played[0]);
        Assert.Equal("Coin07|a,c", played[14]);
    }

    [Fact]
    public void A_callback_set_from_Lua_serves_a_call_without_one_and_a_RunAnim_from_inside_it_is_ignored()
    {
        // In this raw string only double braces insert a value; the single ones belong to Lua. The
        // final nil leaves the callback already stored in endCallback in place.
        f.Run($$"""
            player.endCallback = AnimatorPlayScript.AnimEndFun(function()
                ends[#ends + 1] = 'set'
                player:RunAnim('anim/coin', 'Coin', {{Quarter}}, ended('inner'))
            end)
            player:RunAnim('anim/coin', 'Coin', {{Quarter}}, nil)
            """);
        f.Step(14);
        Assert.Equal("set", Ends);
        // The stored callback is cleared when it is used, so it serves one run only.
        Assert.Null(player.endCallback);
        // Long enough for the inner run to finish, so its tag 'inner' would be in Ends had it been
        // accepted.
        f.Step(16);
        Assert.Equal("set", Ends);     // the inner call never ran
        Assert.Equal("Coin07", Shown);
    }

    [Fact]
    public void Init_stops_the_animation_without_calling_back()
    {
        f.Run($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('a'))");
        // Five frames are 0.625 seconds, inside the third sprite's span from 0.5 to 0.75. Init
        // leaves that sprite on the image and drops the pending callback.
        f.Step(5);
        f.Run("player:Init()");
        f.Step(20);
        Assert.Equal("Coin03", Shown);
        Assert.Equal("", Ends);
        Assert.Null(player.endCallback);
    }

    [Fact]
    public void Deactivating_the_object_stops_playback_silently_and_leaves_it_marked_as_running()
    {
        f.Run($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('a'))");
        f.Step(2);
        // Playback stops on the second sprite, reached after two frames. Activating the object
        // again neither resumes it nor clears the running mark, so the later RunAnim is ignored
        // and Init would be needed first.
        player.SceneObject.SetActive(false);
        f.Step(20);
        player.SceneObject.SetActive(true);
        var ignored = Watch($"player:RunAnim('anim/coin', 'Coin', {Quarter}, ended('b'))", 16);
        Assert.All(ignored, s => Assert.Equal("Coin02|", s));
    }
}
