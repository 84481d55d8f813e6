/*
 * Drives the FPS component with fixed frame times and checks its samples, its target rate and the
 * label it draws. The steps of 0.0625 and 0.125 seconds are exact in binary, so their sums reach
 * the half-second interval without rounding.
 */
using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.Diag;

public sealed class FpsTests
{
    [Fact]
    public void Samples_frames_per_real_second_at_each_interval_and_sets_the_target_rate()
    {
        using var f = new ShellFixture();
        var fps = new SceneObject("Fps").AddComponent<FPS>();
        // Set before the first step, because Start passes it on to FrameSettings.
        fps.fpsTarget = 45;
        f.Host.StepFrames(1, 0.0625);  // Start, then the first counted frame
        Assert.Equal(45, FrameSettings.TargetFrameRate);
        f.Host.StepFrames(7, 0.0625);
        Assert.Equal(0f, fps.fps);        // not yet half a second
        f.Host.StepFrames(1, 0.0625);     // nine frames in 0.5 s
        // The first frame opens the interval, so eight further steps of 0.0625 complete it: 9 /
        // 0.5 = 18.
        Assert.Equal(18f, fps.fps, 3);
        Assert.Equal(0, fps.frames);
        f.Host.StepFrames(3, 0.125);
        Assert.Equal(18f, fps.fps, 3);
        f.Host.StepFrames(1, 0.125);      // four frames in the next 0.5 s
        Assert.Equal(8f, fps.fps, 3);
    }

    [Fact]
    public void Each_overlay_pass_shows_the_last_sample_as_a_yellow_label_while_enabled()
    {
        using var f = new ShellFixture();
        var fps = new SceneObject("Fps").AddComponent<FPS>();
        // The same nine frames as above, hence the text "18".
        f.Host.StepFrames(9, 0.0625);
        var label = Assert.Single(Corvane.Engine.Ui.OverlayGui.LastPass);
        Assert.Equal(new Corvane.Engine.Ui.OverlayLabel(200, 40, 200, 50, "18", Color.Yellow, 40), label);
        fps.Enabled = false;
        f.Host.Step();
        Assert.Empty(Corvane.Engine.Ui.OverlayGui.LastPass);
    }
}
