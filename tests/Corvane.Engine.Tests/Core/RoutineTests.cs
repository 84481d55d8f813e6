/*
 * Runs routines on a headless host and checks in which frame, and at which point of it, each kind
 * of wait resumes. Routine bodies and the Marker component write "name@frame" lines into the
 * shared _log, so order within a frame can be read from the list. NewHost builds an object with a
 * Marker and a Host component that owns the routines. Further tests cover nesting, stopping,
 * failure and the time scale.
 */
using System.Collections;
using Corvane.Engine.Backends;
using Corvane.Engine.Core;

namespace Corvane.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly List<string> _log = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty on purpose: it exists to start and own routines.
    /// </summary>
    sealed class Host : Component { }

    /// <summary>
    /// An operation that the test finishes by hand, by setting IsDone.
    /// </summary>
    sealed class Flag : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    /// <summary>
    /// Waits until the given function returns true, which is why KeepWaiting is its negation.
    /// </summary>
    sealed class Until(Func<bool> done) : CustomWait
    {
        public override bool KeepWaiting => !done();
    }

    /// <summary>
    /// Marks the update and late-update phases of each frame. Log must be set before the first
    /// step, as NewHost does, because both methods use it without a null check.
    /// </summary>
    sealed class Marker : Component
    {
        public List<string>? Log;
        protected internal override void Update() => Log!.Add($"update@{Time.FrameCount}");
        protected internal override void LateUpdate() => Log!.Add($"late@{Time.FrameCount}");
    }

    /// <summary>
    /// The first line is logged when the routine is started, the second when the given wait lets it
    /// go on.
    /// </summary>
    IEnumerator Waits(object? wait, string name)
    {
        _log.Add($"start@{Time.FrameCount}");
        yield return wait;
        _log.Add($"{name}@{Time.FrameCount}");
    }

    Host NewHost()
    {
        var o = new SceneObject("host");
        o.AddComponent<Marker>().Log = _log;
        return o.AddComponent<Host>();
    }

    /// <summary>
    /// Frames count from the start in frame 1: one second is 30 frames, so 1 + 30 = 31, and half a
    /// second is 15 frames, so 1 + 15 = 16. The end of the frame still comes within frame 1.
    /// </summary>
    public static TheoryData<string, int> Resumptions => new()
    {
        // wait, frame in which it resumes (started in frame 1's update phase, 30 frames per second)
        { "null", 2 },
        { "endOfFrame", 1 },
        { "fixed", 2 },
        { "seconds:0.1", 4 },   // 3 frames later: 1/30*3 >= 0.1
        { "seconds:1", 31 },
        { "realtime:0.5", 16 },
    };

    [Theory]
    [MemberData(nameof(Resumptions))]
    public void Each_wait_resumes_in_the_expected_frame(string wait, int frame)
    {
        var host = NewHost();
        // The number follows the prefix: "seconds:" has 8 characters, so "seconds:0.1"[8..] is
        // "0.1". Whatever matches no earlier arm is taken as "realtime:", with 9 characters.
        object? w = wait switch
        {
            "null" => null,
            "endOfFrame" => WaitForEndOfFrame.Instance,
            "fixed" => WaitForFixedUpdate.Instance,
            _ when wait.StartsWith("seconds:") => new WaitForSeconds(float.Parse(wait[8..], System.Globalization.CultureInfo.InvariantCulture)),
            _ => new WaitForSecondsRealtime(float.Parse(wait[9..], System.Globalization.CultureInfo.InvariantCulture)),
        };
        // The routine is started from an Update, not from the test body, so that it begins inside
        // frame 1 and not before it.
        var starter = host.SceneObject.AddComponent<Starter>();
        starter.Body = () => Waits(w, "resumed");
        // Forty frames go past the latest expected resumption, frame 31.
        for (int i = 0; i < 40; i++) _host.Step();
        Assert.Contains("start@1", _log);
        Assert.Equal(frame, ResumedFrame());
    }

    /// <summary>
    /// Single also fails the test if the routine resumed twice or never; the slice removes the 8
    /// characters of "resumed@".
    /// </summary>
    int ResumedFrame() => int.Parse(_log.Single(l => l.StartsWith("resumed@"))[8..]);

    sealed class Starter : Component
    {
        public Func<IEnumerator>? Body;
        bool _started;
        protected internal override void Update()
        {
            if (_started) return;
            // Set before the routine starts, so later frames do not start it again.
            _started = true;
            StartRoutine(Body!());
        }
    }

    [Fact]
    public void Next_frame_resumes_between_update_and_late_update_and_end_of_frame_after_both()
    {
        var host = NewHost();
        _host.Step();
        // Called between two steps: the body runs at once up to its first yield, so "begin@1"
        // follows "late@1" although frame 1 is over.
        host.StartRoutine(Sequence());
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "update@1", "late@1", "begin@1", "update@2", "next@2", "late@2", "end@2", "update@3", "late@3" }, _log);

        IEnumerator Sequence()
        {
            _log.Add($"begin@{Time.FrameCount}");
            yield return null;
            _log.Add($"next@{Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            _log.Add($"end@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Operations_custom_waits_and_nested_routines_resume_when_done()
    {
        var host = NewHost();
        var op = new Flag();
        bool gate = false;
        host.StartRoutine(Outer());
        // Three frames with the operation unfinished: the routine must still be waiting at its
        // first yield.
        _host.StepFrames(3);
        Assert.DoesNotContain(_log, l => l.StartsWith("op@"));
        op.IsDone = true;
        _host.Step(); // frame 4
        // Opened after frame 4, so the custom wait ends in frame 5; the null wait after it moves
        // the inner end to frame 6.
        gate = true;
        _host.Step(); // frame 5
        _host.StepFrames(3);
        // Takes out the Marker lines, leaving those written by the routines.
        var mine = _log.Where(l => !l.StartsWith("update") && !l.StartsWith("late")).ToArray();
        Assert.Equal(new[] { "op@4", "inner-start@4", "custom@5", "inner-end@6", "after-nested@6", "after-handle@6" }, mine);

        IEnumerator Outer()
        {
            yield return op;
            _log.Add($"op@{Time.FrameCount}");
            // Yielding an enumerator runs it as a nested routine: it starts in the same frame, 4,
            // and the outer one goes on in the frame where it ends, 6.
            yield return Inner();
            _log.Add($"after-nested@{Time.FrameCount}");
            var done = host.StartRoutine(Empty());
            yield return done; // already finished: goes on at once
            _log.Add($"after-handle@{Time.FrameCount}");
        }

        IEnumerator Inner()
        {
            _log.Add($"inner-start@{Time.FrameCount}");
            yield return new Until(() => gate);
            _log.Add($"custom@{Time.FrameCount}");
            yield return null;
            _log.Add($"inner-end@{Time.FrameCount}");
        }

        IEnumerator Empty() { yield break; }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    [InlineData("stopAll")]
    public void Routines_end_with_their_owner_or_when_stopped(string how)
    {
        var host = NewHost();
        int ticks = 0;
        var r = host.StartRoutine(Forever());
        _host.StepFrames(2);
        // One tick comes from StartRoutine itself and one from each of the two frames.
        Assert.Equal(3, ticks);
        switch (how)
        {
            case "deactivate": host.SceneObject.SetActive(false); break;
            // Destroys the component alone, not its object, and that must be enough to end the
            // routine.
            case "destroy": EngineObject.Destroy(host); break;
            case "stop": host.StopRoutine(r); break;
            default: host.StopAllRoutines(); break;
        }
        _host.StepFrames(3);
        Assert.Equal(3, ticks);
        // However it ended, the handle reports done, so code waiting on it is not left hanging.
        Assert.True(r.IsDone);

        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void A_failing_nested_routine_ends_its_caller_and_is_logged()
    {
        var host = NewHost();
        var logged = new List<string>();
        Runtime.EngineLog.MessageLogged += (m, _, k) => logged.Add(m);
        bool after = false;
        // Caller reaches Failing at once; the exception comes in the next frame. The failure
        // passes to the caller, so it ends as Failed and never sets after.
        var r = host.StartRoutine(Caller());
        _host.StepFrames(3);
        Assert.True(r.IsDone);
        Assert.True(r.Failed);
        Assert.False(after);
        Assert.Contains(logged, m => m.Contains("boom"));
        Runtime.EngineLog.Reset();

        IEnumerator Caller()
        {
            var child = host.StartRoutine(Failing());
            yield return child;
            after = true;
        }

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_inside_its_own_step_just_ends()
    {
        var host = NewHost();
        int after = 0;
        var logged = new List<string>();
        Runtime.EngineLog.MessageLogged += (m, _, _) => logged.Add(m);
        var r = host.StartRoutine(SelfStopping());
        _host.StepFrames(3);
        Assert.True(r.IsDone);
        // Stopping is not a failure, even when the call comes from within the routine's own step.
        Assert.False(r.Failed);
        Assert.Equal(1, after); // the rest of that step runs; the routine never resumes
        Assert.Empty(logged);
        Runtime.EngineLog.Reset();

        IEnumerator SelfStopping()
        {
            yield return null;
            host.StopAllRoutines(); // e.g. an end callback that resets its component
            after++;
            yield return null;
            after++;
        }
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var host = NewHost();
        Time.TimeScale = 0.5f;
        // At half speed a scaled second takes two seconds, or 60 frames of 1/30 s. Started at
        // frame 0, the wait is still pending after 59 frames and ends in frame 60; the extra step
        // shows that the log holds the true frame.
        host.StartRoutine(Waits(new WaitForSeconds(1), "resumed"));
        _host.StepFrames(59);
        Assert.DoesNotContain(_log, l => l.StartsWith("resumed"));
        _host.StepFrames(2);
        Assert.Equal(60, ResumedFrame());
    }
}
