using Corvane.Engine.Backends;
using Corvane.Engine.Runtime.Profiling;

namespace Corvane.Engine.Core;

/// <summary>
/// The running engine: scenes, clocks, routines and the frame loop. One engine runs per
/// process at a time; <see cref="Create"/> replaces it with a fresh one (hosts and tests).
/// </summary>
public sealed class World
{
    static World? _current;

    /// <summary>The running engine.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No engine is running: create a host first.");
    public static bool IsRunning => _current != null;

    readonly List<EngineObject> _destroyQueue = new();
    readonly List<Action> _afterFirstLoad = new();
    bool _firstLoadDone;

    World(IBackend backend)
    {
        Backend = backend;
        Lifecycle = new Lifecycle();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager();
    }

    /// <summary>Makes a fresh engine current on the calling thread, which becomes the main thread.</summary>
    public static World Create(IBackend backend)
    {
        MainThread.Claim();
        MainThread.Clear();
        Runtime.EagerCode.CompileInBackground();
        _current = new World(backend);
        return _current;
    }

    /// <summary>Ends the current engine.</summary>
    public static void Shutdown()
    {
        if (_current == null) return;
        _current.Routines.StopAll();
        foreach (var scene in _current.Scenes.LoadedScenes.ToArray())
            foreach (var root in scene.Roots.ToArray()) EngineObject.DestroyImmediate(root);
        _current.Backend.Dispose();
        _current = null;
        NetworkWork.ForgetAll(); // what it began must not hold the frames of a later engine
    }

    public IBackend Backend { get; }
    public Clock Clock { get; } = new();
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }

    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public int SleepTimeout { get; set; } = -2;

    /// <summary>True between the start and the end of a frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by a quit request; hosts end the run after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The exit status the first quit request asked for.</summary>
    public int ExitCode { get; private set; }

    public void RequestQuit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Raised after each physics step, after the components' physics-step calls.</summary>
    public event Action<float>? PhysicsStepped;

    /// <summary>Raised once per frame before any camera renders.</summary>
    public event Action? CanvasesWillRender;

    /// <summary>Runs once, right after the first scene load of the run (start-up hooks).</summary>
    public void AfterFirstSceneLoad(Action hook)
    {
        if (_firstLoadDone) hook(); else _afterFirstLoad.Add(hook);
    }

    /// <summary>Loads the first scene of the run and then the start-up hooks.</summary>
    public void LoadFirstScene(string name)
    {
        Scenes.LoadScene(name);
        if (_firstLoadDone) return;
        _firstLoadDone = true;
        foreach (var hook in _afterFirstLoad) Lifecycle.GuardAction(hook);
        _afterFirstLoad.Clear();
    }

    internal void DestroyAtEndOfFrame(EngineObject obj)
    {
        if (!InFrame) { obj.DestroyNow(); return; }
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    double _fixedAccumulator;

    /// <summary>Runs one frame that lasted <paramref name="seconds"/> of unscaled time.</summary>
    public void Step(double seconds)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        long frameStart = FrameProfiler.Now(), t = frameStart;
        try
        {
            Runtime.Recording.RecordingSession.BeginFrame(seconds);
            Clock.Advance(seconds);
            MainThread.Drain();
            FrameProfiler.Phase("queue drain", ref t);

            _fixedAccumulator += Clock.DeltaTime;
            while (_fixedAccumulator >= Clock.FixedDeltaTime - 1e-9 && Clock.FixedDeltaTime > 0)
            {
                _fixedAccumulator -= Clock.FixedDeltaTime;
                Lifecycle.FixedUpdates.Run(static c => c.FixedUpdate());
                PhysicsStepped?.Invoke((float)Clock.FixedDeltaTime);
                Routines.RunFixedStep();
            }
            FrameProfiler.Phase("physics", ref t);

            Backend.PollInput();
            Runtime.Recording.InputChannel.AfterPoll();
            FrameProfiler.Phase("input", ref t);
            Lifecycle.RunPendingStarts();
            Lifecycle.Updates.Run(static c => c.Update());
            FrameProfiler.Phase("updates", ref t);
            // Tweens move before routines resume, so a routine waiting for one resumes in the frame it ends.
            Tween.Tweens.Advance(this);
            FrameProfiler.Phase("tweens", ref t);
            Routines.RunPolled();
            FrameProfiler.Phase("routines", ref t);
            Lifecycle.LateUpdates.Run(static c => c.LateUpdate());
            FrameProfiler.Phase("late updates", ref t);

            CanvasesWillRender?.Invoke();
            FrameProfiler.Phase("canvases", ref t);
            Backend.Render(this);
            FrameProfiler.Phase("render", ref t);
            Backend.Present();
            FrameProfiler.Phase("present", ref t);
            Render.RenderTexture.DestroyUnused(Clock.FrameCount);

            Routines.RunEndOfFrame();
            RunDestructions();
            FrameProfiler.Phase("end of frame", ref t);
        }
        finally { InFrame = false; }
        Scenes.RunPendingLoad();
        FrameProfiler.Phase("scene load", ref t);
        FrameProfiler.EndFrame(frameStart);
    }

    void RunDestructions()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var o = _destroyQueue[i];
            if (!o.IsDestroyed) Lifecycle.GuardAction(o.DestroyNow);
        }
        _destroyQueue.Clear();
    }
}
