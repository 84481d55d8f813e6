/*
 * Checks how a frame of the headless host waits for local work done on other threads.
 * BeginLocalWork counts a piece of work, a worker later hands its callback to CompleteLocalWork,
 * and the callback runs inside a Step on the main thread. Manual events hold the workers back so
 * that the tests decide when results arrive. The last two tests replace the engine midway and
 * check that work begun under the old one does not reach the new one.
 */
using System.Text;
using Corvane.Engine.Assets;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Core;

public sealed class LocalWorkTests : IDisposable
{
    /// <summary>
    /// Not readonly, because ReplaceEngine swaps it; Dispose then releases whichever host is
    /// current.
    /// </summary>
    HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_headless_frame_waits_for_local_work_begun_before_it()
    {
        using var release = new ManualResetEventSlim();
        int completedInFrame = -1;
        var work = MainThread.BeginLocalWork();
        var worker = Task.Run(() =>
        {
            release.Wait(); // a slow disk: the result only comes once the test lets it
            MainThread.CompleteLocalWork(work, () => completedInFrame = Time.FrameCount);
        });
        Assert.Equal(1, MainThread.LocalWorkInFlight);
        // Released just before the step, so the worker may still be busy when the frame begins and
        // the frame has to wait for it.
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
        var work = MainThread.BeginLocalWork();
        var worker = Task.Run(() => { release.Wait(); MainThread.CompleteLocalWork(work, () => done = true); });
        // The worker stays blocked until after this step, so the frame can end only by reaching
        // this limit.
        _host.LocalWorkLimit = TimeSpan.FromMilliseconds(1);
        _host.Step();
        Assert.False(done);
        release.Set();
        // Makes sure the callback has been handed over before the next step; otherwise that step
        // could also reach its 1 ms limit and the test would fail at random.
        worker.Wait();
        _host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Local_work_begun_under_a_replaced_engine_neither_counts_nor_runs_in_the_next()
    {
        bool ran = false;
        var work = MainThread.BeginLocalWork();
        Assert.Equal(1, MainThread.LocalWorkInFlight);

        ReplaceEngine();
        Assert.Equal(0, MainThread.LocalWorkInFlight);

        MainThread.CompleteLocalWork(work, () => ran = true);
        Assert.Equal(0, MainThread.LocalWorkInFlight);
        // With a zero timeout this can be true only if nothing is left to wait for.
        Assert.True(MainThread.WaitForLocalWork(TimeSpan.Zero), "the new engine's frames would wait for the old engine's work");
        _host.Step();
        Assert.False(ran);

        // The new engine's own work still counts and completes.
        var own = MainThread.BeginLocalWork();
        MainThread.CompleteLocalWork(own, () => ran = true);
        _host.Step();
        Assert.True(ran);
        Assert.Equal(0, MainThread.LocalWorkInFlight);
    }

    [Fact]
    public void A_network_request_begun_under_a_replaced_engine_does_not_complete_in_the_next()
    {
        using var listener = LocalGameServer.SilentListener();
        var request = WebRequest.Get($"http://127.0.0.1:{LocalGameServer.PortOf(listener)}/late");
        bool completed = false;
        request.Completed += _ => completed = true;
        // Accepting the connection proves that the request started under the old engine.
        using var peer = listener.AcceptTcpClient(); // the request is on its way; the answer comes after the engine is replaced

        ReplaceEngine();
        peer.GetStream().Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
        // Lets the transfer end before the step, so a completion wrongly passed to the new engine
        // would show up in that frame.
        Assert.True(request.Worker.Wait(TimeSpan.FromSeconds(20)), "the transfer did not end");
        _host.Step();
        Assert.False(completed);
        Assert.False(request.IsDone);
    }

    /// <summary>
    /// The old host is disposed before the new one is created, so this covers an orderly shut-down
    /// and restart.
    /// </summary>
    void ReplaceEngine()
    {
        _host.Dispose();
        _host = new HeadlessHost();
    }
}
