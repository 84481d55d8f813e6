using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Core;

public sealed class LocalWorkTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_headless_frame_waits_for_local_work_begun_before_it()
    {
        using var release = new ManualResetEventSlim();
        int completedInFrame = -1;
        MainThread.BeginLocalWork();
        var worker = Task.Run(() =>
        {
            release.Wait(); // a slow disk: the result only comes once the test lets it
            MainThread.CompleteLocalWork(() => completedInFrame = Time.FrameCount);
        });
        Assert.Equal(1, MainThread.LocalWorkInFlight);
        release.Set();
        _host.Step();
        Assert.Equal(1, completedInFrame);
        Assert.Equal(0, MainThread.LocalWorkInFlight);
        worker.Wait();
    }

    [Fact]
    public void A_frame_goes_on_when_local_work_outlasts_the_limit()
    {
        using var release = new ManualResetEventSlim();
        bool done = false;
        MainThread.BeginLocalWork();
        var worker = Task.Run(() => { release.Wait(); MainThread.CompleteLocalWork(() => done = true); });
        _host.LocalWorkLimit = TimeSpan.FromMilliseconds(1);
        _host.Step();
        Assert.False(done);
        release.Set();
        worker.Wait();
        _host.Step();
        Assert.True(done);
    }
}
