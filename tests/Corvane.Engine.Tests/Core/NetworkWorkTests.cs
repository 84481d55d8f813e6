/*
 * Checks when network work in flight holds a frame of the headless host and when it lets it go.
 * NetworkWork.Begin registers work, Progress wakes a held frame and End takes the work off the
 * count. A hold that lasts for NetworkWorkLimit without progress ends in a logged warning, so the
 * tests collect warnings and read an empty list as "the frame was not held to the limit". Some
 * tests create a second host to see which engine the work belongs to.
 */
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.Core;

public sealed class NetworkWorkTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _warnings = new();

    public NetworkWorkTests() => EngineLog.MessageLogged += OnLog;

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        _host.Dispose();
    }

    /// <summary>
    /// The lock guards the list in case a warning is logged from another thread.
    /// </summary>
    void OnLog(string message, string _, LogKind kind)
    {
        if (kind == LogKind.Warning) lock (_warnings) _warnings.Add(message);
    }

    [Fact]
    public void A_stepping_host_holds_the_frame_until_work_in_flight_has_handed_over_its_outcome()
    {
        using var answer = new ManualResetEventSlim();
        int arrivedInFrame = -1;
        var work = NetworkWork.Begin("a request");
        var peer = Task.Run(() =>
        {
            answer.Wait(); // the server answers only once the test lets it
            // Posted before End: the other way round, the frame could be let go with nothing
            // queued yet, and arrivedInFrame would stay -1.
            MainThread.Post(() => arrivedInFrame = Time.FrameCount);
            work.End();
        });
        answer.Set();
        _host.Step();
        Assert.Equal(1, arrivedInFrame);
        peer.Wait();
    }

    [Fact]
    public void Work_with_something_for_the_main_thread_holds_nothing_and_progress_wakes_a_held_frame()
    {
        int parts = 0;
        // The function says whether the work still needs waiting for: true while no part has
        // arrived, false once parts is 1.
        var work = NetworkWork.Begin("a download", () => Volatile.Read(ref parts) == 0);
        var peer = Task.Run(() =>
        {
            Interlocked.Increment(ref parts);
            // Without this call the held frame would not be told to look at the count again.
            work.Progress();
        });
        _host.Step(); // held until the first part arrived
        Assert.Equal(1, Volatile.Read(ref parts));
        _host.NetworkWorkLimit = TimeSpan.FromMilliseconds(20);
        _host.Step(); // a part is waiting to be taken: not held (a hold would end in the give-up warning)
        Assert.Empty(_warnings);
        work.End();
        peer.Wait();
    }

    [Fact]
    public void Work_begun_under_an_engine_that_shut_down_holds_no_frame_of_the_next_even_as_it_progresses()
    {
        // Created after _host, so it is the current engine when the work begins.
        var old = new HeadlessHost();
        var work = NetworkWork.Begin("a transfer of the old engine");
        old.Dispose();
        work.Progress();
        _host.NetworkWorkLimit = TimeSpan.FromMilliseconds(20);
        _host.Step(); // a hold would end in the give-up warning
        Assert.Empty(_warnings);
        work.End();
    }

    [Fact]
    public void Work_begun_under_an_engine_replaced_without_a_shut_down_holds_no_frame_of_the_next()
    {
        var work = NetworkWork.Begin("a transfer of the replaced engine");
        // _host is not disposed here; creating another host is enough to cut the work off from the
        // new frames.
        using var next = new HeadlessHost();
        next.NetworkWorkLimit = TimeSpan.FromMilliseconds(20);
        next.Step(); // a hold would end in the give-up warning
        Assert.Empty(_warnings);
        work.End();
    }

    [Fact]
    public void Work_without_progress_for_the_limit_is_given_up_once()
    {
        var work = NetworkWork.Begin("a hung peer");
        _host.NetworkWorkLimit = TimeSpan.FromMilliseconds(20);
        _host.Step();
        _host.Step();
        // Two steps but a single warning: work that was given up does not hold the second frame.
        Assert.Single(_warnings, w => w.StartsWith("a hung peer: nothing after", StringComparison.Ordinal));
        // Given-up work still counts until End. Comparing with the earlier value keeps the check
        // independent of other work in flight.
        int before = NetworkWork.InFlight;
        work.End();
        Assert.Equal(before - 1, NetworkWork.InFlight);
    }
}
