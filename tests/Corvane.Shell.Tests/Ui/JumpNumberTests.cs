/*
 * Checks a component that rolls a number in a text from one value to another, driven from Lua.
 * Roll does most of the work: it makes the call, steps frames of 0.02 s while IsRolling holds, and
 * returns the text seen after the call and after each frame. Tests that interrupt a roll step the
 * screen themselves. The component must have run one frame before it accepts a call, which the
 * constructor sees to.
 */
using Corvane.Engine.Core;
using Corvane.Engine.Ui;

namespace Corvane.Shell.Tests.Ui;

public sealed class JumpNumberTests : IDisposable
{
    const double Fps50 = 0.02;
    readonly UiScreen s = new();
    readonly Text text;

    public JumpNumberTests()
    {
        text = s.Add<Text>("score", 100, 100, 300, 40);
        text.text = "-";
        s.Set("jump", text.SceneObject.AddComponent<JumpNumber>());
        s.Step(1, Fps50); // the component fetches its text before its first frame
    }

    public void Dispose() => s.Dispose();

    /// <summary>The text after the call, then after each frame until the roll ends.</summary>
    List<string> Roll(string call, int maxFrames = 200)
    {
        // The call writes the first value at once, so entry 0 is the text before any frame and
        // entry n the text after frame n.
        s.Run(call);
        var jump = text.SceneObject.GetComponent<JumpNumber>()!;
        var seen = new List<string> { text.text };
        for (int i = 0; i < maxFrames && jump.IsRolling; i++)
        {
            s.Step(1, Fps50);
            seen.Add(text.text);
        }
        // Without this check a roll that never ended would just return after maxFrames, at the
        // default 200 frames or 4 s.
        Assert.False(jump.IsRolling, "the roll ended");
        return seen;
    }

    [Fact]
    public void A_one_second_roll_of_1000_at_50_frames_per_second_starts_with_a_step_of_21_and_ends_on_time()
    {
        var seen = Roll("jump:IncreaseByTime(0, 1000, 1, '{0}')");
        var values = seen.Select(int.Parse).ToList();
        Assert.Equal(0, values[0]);   // written within the call
        Assert.Equal(21, values[1]);  // ceil(0.02 x 1001 / 1)
        Assert.Equal(1000, values[^1]);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second), "never rolls back");
        int framesToEnd = values.IndexOf(1000);
        // A constant step of 21 would reach 1000 at frame 48, outside this range, so the later
        // steps cannot all be 21.
        Assert.InRange(framesToEnd, 49, 51);
    }

    /// <summary>
    /// The Increase calls go from the smaller value to the larger and DecreaseByTime the other way,
    /// whatever the argument order; JumpsNumByTimes goes from its first argument to its second.
    /// </summary>
    [Theory]
    [InlineData("IncreaseByTime(10, 5, 0.1, '{0}')", 5, 10)]
    [InlineData("DecreaseByTime(5, 10, 0.1, '{0}')", 10, 5)]
    [InlineData("JumpsNumByTimes(10, 5, 0.1, '{0}')", 10, 5)]
    [InlineData("JumpsNumByTimes(5, 10, 0.1, '{0}')", 5, 10)]
    [InlineData("Increase(10, 5, 0.02, '{0}')", 5, 10)]
    public void Rolls_run_in_their_own_direction_from_the_first_value_to_the_last(string call, int first, int last)
    {
        var values = Roll("jump:" + call).Select(int.Parse).ToList();
        Assert.Equal(first, values[0]);
        Assert.Equal(last, values[^1]);
        // Frames without a change are dropped; a single remaining sign means that the roll never
        // turned back.
        var steps = values.Zip(values.Skip(1)).Select(p => Math.Sign(p.Second - p.First)).Where(d => d != 0).Distinct().ToList();
        Assert.Equal([Math.Sign(last - first)], steps);
    }

    [Fact]
    public void Unit_steps_write_every_value_one_interval_apart()
    {
        // The value 3 is written by the call and stays through four frames, and the fifth frame
        // writes 4.
        var seen = Roll("jump:Increase(3, 6, 0.1, '{0}')");
        // 0.1 s at 0.02 s a frame: each value stays five frames.
        Assert.Equal(["3", "3", "3", "3", "3", "4"], seen.Take(6));
        Assert.Equal(["3", "4", "5", "6"], seen.Distinct());
    }

    /// <summary>
    /// Doubled braces are the escape for literal ones, so {{{0}}} prints the number inside a single
    /// pair. Start and end are equal here, and the value is still written.
    /// </summary>
    [Theory]
    [InlineData("{0}", "1234")]
    [InlineData("x{0}", "x1234")]
    [InlineData("{0:N0} gold", "1,234 gold")]
    [InlineData("{{{0}}}", "{1234}")]
    public void Values_are_written_through_the_format(string format, string expected)
    {
        s.Set("format", format);
        var seen = Roll("jump:IncreaseByTime(1234, 1234, 0.1, format)");
        Assert.Equal(expected, seen[^1]);
    }

    [Fact]
    public void A_new_roll_stops_the_one_in_progress()
    {
        s.Run("jump:IncreaseByTime(0, 1000, 1, '{0}')");
        s.Step(5, Fps50);
        var seen = Roll("jump:DecreaseByTime(0, 10, 0.1, '{0}')");
        Assert.Equal("10", seen[0]);
        Assert.Equal("0", seen[^1]);
        // The first roll had most of its second left, so if it were still running these frames
        // would overwrite the 0.
        s.Step(10, Fps50);
        Assert.Equal("0", text.text);
    }

    [Fact]
    public void A_call_before_the_first_frame_does_nothing()
    {
        var other = s.Add<Text>("other", 100, 300, 300, 40);
        other.text = "-";
        s.Set("early", other.SceneObject.AddComponent<JumpNumber>());
        s.Run("early:IncreaseByTime(0, 10, 0.1, '{0}')");
        Assert.Equal("-", other.text);
        // The early call is dropped and not queued: the text stays the same after the component's
        // first frames too.
        s.Step(10, Fps50);
        Assert.Equal("-", other.text);
    }

    [Fact]
    public void Deactivating_the_object_stops_the_roll_where_it_is()
    {
        s.Run("jump:IncreaseByTime(0, 1000, 1, '{0}')");
        s.Step(3, Fps50);
        var at = text.text;
        text.SceneObject.SetActive(false);
        // 60 frames are 1.2 s, longer than the whole roll, so a roll that kept running would have
        // reached 1000.
        s.Step(60, Fps50);
        Assert.Equal(at, text.text);
        Assert.NotEqual("1000", at);
    }
}
