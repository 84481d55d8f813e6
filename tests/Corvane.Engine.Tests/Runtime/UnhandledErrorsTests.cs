/*
 * Checks how UnhandledErrors carries errors from other threads to handlers on the main thread. A
 * worker's report is held until the host's next step, which raises it once; a terminating error on
 * the main thread is raised immediately. Tests call the runtime's event handlers directly, through
 * OnWorker where another thread is needed, and read the deliveries from _seen.
 */
using Corvane.Engine.Backends;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;

namespace Corvane.Engine.Tests.RuntimeTests;

public sealed class UnhandledErrorsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<(object Sender, Exception Error, bool OnMain, int Frame)> _seen = new();

    public UnhandledErrorsTests()
    {
        UnhandledErrors.Install();
        // Thread and frame are noted at the moment of delivery, which is what the tests are about.
        UnhandledErrors.Raised += (s, e) => _seen.Add((s, e, MainThread.IsCurrent, Time.FrameCount));
    }

    public void Dispose()
    {
        UnhandledErrors.Reset();
        _host.Dispose();
    }

    static void OnWorker(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        // Waiting for the thread guarantees that the error has been handed over before the test
        // looks or steps.
        t.Join();
    }

    [Fact]
    public void An_error_of_a_worker_thread_reaches_the_handlers_on_the_main_thread_at_the_next_frame()
    {
        var error = new InvalidOperationException("boom");
        object sender = AppDomain.CurrentDomain;
        // Brings the frame count to 1, so the delivery is expected in frame 2.
        _host.Step();
        OnWorker(() => UnhandledErrors.OnUnhandledException(sender, new UnhandledExceptionEventArgs(error, isTerminating: false)));

        Assert.Empty(_seen);
        _host.Step();
        var seen = Assert.Single(_seen);
        Assert.Same(error, seen.Error);
        Assert.Same(sender, seen.Sender);
        Assert.True(seen.OnMain);
        Assert.Equal(2, seen.Frame);
        // Further frames must not raise the same error again.
        _host.StepFrames(3);
        Assert.Single(_seen);
    }

    [Fact]
    public void An_unobserved_task_fault_is_marked_observed_and_delivered()
    {
        var fault = new AggregateException(new TimeoutException("late"));
        var args = new UnobservedTaskExceptionEventArgs(fault);
        OnWorker(() => UnhandledErrors.OnUnobservedTaskException(null, args));

        // Already set before any step: the mark is made on the reporting thread and does not wait
        // for the delivery.
        Assert.True(args.Observed);
        Assert.Empty(_seen);
        _host.Step();
        var seen = Assert.Single(_seen);
        Assert.Same(fault, seen.Error);
        Assert.True(seen.OnMain);
    }

    [Fact]
    public void A_thrown_non_exception_object_is_wrapped()
    {
        // The event's payload is a plain object, while handlers take an Exception, so a string has
        // to arrive inside a RuntimeWrappedException.
        OnWorker(() => UnhandledErrors.OnUnhandledException(this, new UnhandledExceptionEventArgs("just text", isTerminating: false)));
        _host.Step();
        var wrapped = Assert.IsType<System.Runtime.CompilerServices.RuntimeWrappedException>(Assert.Single(_seen).Error);
        Assert.Equal("just text", wrapped.WrappedException);
    }

    [Fact]
    public void A_failing_handler_does_not_keep_the_error_from_later_ones()
    {
        UnhandledErrors.Reset();
        int later = 0;
        // Subscribed first, so it throws before the counting handler's turn; a plain multicast
        // call would stop here and leave the count at 0.
        UnhandledErrors.Raised += (_, _) => throw new Exception("handler bug");
        UnhandledErrors.Raised += (_, _) => later++;
        OnWorker(() => UnhandledErrors.Report(this, new Exception("x")));
        _host.Step();
        Assert.Equal(1, later);
    }

    [Fact]
    public void A_terminating_error_on_the_main_thread_is_raised_at_once()
    {
        var error = new Exception("fatal");
        // No step follows: a process that is terminating may never reach another frame.
        UnhandledErrors.OnUnhandledException(this, new UnhandledExceptionEventArgs(error, isTerminating: true));
        Assert.Same(error, Assert.Single(_seen).Error);
    }
}
