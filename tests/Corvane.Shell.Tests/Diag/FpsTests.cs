using Corvane.Engine.Core;

namespace Corvane.Shell.Tests.Diag;

public sealed class FpsTests
{
    [Fact]
    public void Samples_frames_per_real_second_at_each_interval_and_sets_the_target_rate()
    {
        using var f = new ShellFixture();
        var fps = new SceneObject("Fps").AddComponent<FPS>();
        fps.fpsTarget = 45;
        f.Host.StepFrames(1, 0.0625);  // Start, then the first counted frame
        Assert.Equal(45, FrameSettings.TargetFrameRate);
        f.Host.StepFrames(7, 0.0625);
        Assert.Equal(0f, fps.fps);        // not yet half a second
        f.Host.StepFrames(1, 0.0625);     // nine frames in 0.5 s
        Assert.Equal(18f, fps.fps, 3);
        Assert.Equal(0, fps.frames);
        f.Host.StepFrames(3, 0.125);
        Assert.Equal(18f, fps.fps, 3);
        f.Host.StepFrames(1, 0.125);      // four frames in the next 0.5 s
        Assert.Equal(8f, fps.fps, 3);
    }
}
