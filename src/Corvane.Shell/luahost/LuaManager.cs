using System.Collections;
using System.Runtime.ExceptionServices;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Runtime.Profiling;
using Corvane.Lua;
using Corvane.Lua.Binding;

namespace Corvane;

/// <summary>
/// Owns the process's Lua state: builds it (in one go or over several frames), sets its script
/// sources, drives its per-frame events, runs scripts, calls Lua functions by path and closes it.
/// </summary>
public sealed partial class LuaManager : Component
{
    /// <summary>The binding layer's own script folder, below the framework root.</summary>
    public const string BindingLuaFolder = "/BindingLua";

    public static LuaManager? instance;

    /// <summary>Selects the protected script bundle and the search folders; recomputed at creation off mobile platforms.</summary>
    public bool isEncryptLua;

    LuaState? lua;
    LuaLoader? loader;
    LuaLooper? loop;
    int bindLuaFinished;
    Thread? _binder;
    Exception? bindLuaError;

    /// <summary>The state; null before the first build and after <see cref="Close"/>.</summary>
    public LuaState? State => lua;

    /// <summary>The state once it is built and started; null while it is being built (the binder may own it).</summary>
    public LuaState? RunningState => loop != null ? lua : null;
    public LuaLoader? Loader => loader;
    public LuaLooper? Looper => loop;

    /// <summary>Set by the binder thread as its last action.</summary>
    public bool BindLuaFinished => Volatile.Read(ref bindLuaFinished) != 0;

    protected override void Awake()
    {
        // One host per run: a second one would take over the instance while the first one's state,
        // and the scripts' waits parked on it, go on.
        if (ShellSingleton.Refuses(this, instance, "Corvane.LuaManager")) return;
        if (!Application.IsMobilePlatform) isEncryptLua = !Directory.Exists(Application.StreamingAssetsPath + "/Lua");
        instance = this;
        // The exported classes are listed and described while the launch screen plays, so the binder only builds tables.
        LuaClass.PrepareInBackground(() => ShellBindings.All);
    }

    // ---- building ----

    /// <summary>New loader and state with native modules, bindings and coroutine support, in one go.</summary>
    public void ResetLua()
    {
        if (DeferWhileLuaRuns(ResetLua)) return;
        loader = new LuaLoader(); // before the state: its creation hands the default search entries to the current loader
        lua = new LuaState(loader, openNativeModules: false);
        LuaRandom.Install(lua);
        OpenLibs();
        lua.Top = 0;
        lua.Bind(ShellBindings.All);
        RegisterCoroutines();
    }

    /// <summary>The same as <see cref="ResetLua"/>, one step per frame, binding on a worker thread.</summary>
    public IEnumerator ResetLuaEx()
    {
        loader = new LuaLoader();
        yield return null;
        lua = new LuaState(loader, openNativeModules: false);
        LuaRandom.Install(lua);
        yield return null;
        OpenLibs();
        yield return null;
        lua.Top = 0;
        yield return null;
        Volatile.Write(ref bindLuaFinished, 0);
        bindLuaError = null;
        var state = lua;
        // Local work: a host stepping frames back to back waits for the binder between frames.
        var binding = MainThread.BeginLocalWork();
        _binder = new Thread(() => BindLuaThread(state, binding)) { IsBackground = true, Name = "Lua binder" };
        _binder.Start();
        // The state is the binder's alone until it says it is done; polled once per frame.
        while (!BindLuaFinished) yield return null;
        if (bindLuaError is { } e) throw new InvalidOperationException("binding the exported classes failed: " + e.Message, e);
        RegisterCoroutines();
    }

    void BindLuaThread(LuaState state, LocalWork binding)
    {
        try { state.Bind(ShellBindings.All); }
        catch (Exception e) { bindLuaError = e; }
        finally
        {
            Volatile.Write(ref bindLuaFinished, 1);
            MainThread.CompleteLocalWork(binding, static () => { });
        }
    }

    void OpenLibs() => lua!.OpenNativeModules(); // pb, sproto.core, protobuf.c, lpeg, bit, socket.core, then cjson into _LOADED

    /// <summary>Closes, then builds, configures and starts a new state in one go.</summary>
    public void InitStart()
    {
        if (DeferWhileLuaRuns(InitStart)) return;
        Close();
        ResetLua();
        InitLuaPath();
        InitLuaBundle();
        StartLooper();
    }

    /// <summary>The same as <see cref="InitStart"/> over several frames, so the launch screen keeps animating.</summary>
    public IEnumerator InitStartEx()
    {
        if (_ahead is { } ahead)
        {
            while (!ahead.IsDone) yield return null;
            if (TakeBuiltAhead(ahead))
            {
                InitLuaBundle();
                StartLooper();
                yield break;
            }
        }
        Close();
        yield return null;
        yield return ResetLuaEx();
        InitLuaPath();
        yield return null;
        InitLuaBundle();
        yield return null;
        // Delegate wrapping and the start-up script come with the state itself.
        yield return null;
        yield return null;
        StartLooper();
    }

    Routine? _ahead;
    ExceptionDispatchInfo? _aheadError;

    /// <summary>
    /// Starts building the next state now, one step per frame (what <see cref="InitStartEx"/> would do
    /// up to its search folders), so that the build overlaps the launch screen's logo. Nothing of the
    /// scripts runs; <see cref="InitStartEx"/> then registers the script bundle, which depends on the
    /// update decision made meanwhile, and starts the state without further frames.
    /// </summary>
    public void BuildAhead()
    {
        if (_ahead != null) return;
        Close();
        _aheadError = null;
        _ahead = StartRoutine(CatchingFailure(BuildAheadSteps()));
    }

    IEnumerator BuildAheadSteps()
    {
        yield return ResetLuaEx();
        InitLuaPath();
    }

    // A failure is kept for InitStartEx to raise, where a build that fails is reported.
    IEnumerator CatchingFailure(IEnumerator steps)
    {
        var frames = new Stack<IEnumerator>();
        frames.Push(steps);
        while (frames.Count > 0)
        {
            try
            {
                if (!frames.Peek().MoveNext()) { frames.Pop(); continue; }
            }
            catch (Exception e)
            {
                _aheadError = ExceptionDispatchInfo.Capture(e);
                yield break;
            }
            if (frames.Peek().Current is IEnumerator nested) frames.Push(nested);
            else yield return frames.Peek().Current;
        }
    }

    // True when the state built ahead is there to be started; a failure of its build is raised here.
    bool TakeBuiltAhead(Routine ahead)
    {
        if (ahead != _ahead) return false; // closed meanwhile: built again from the start
        var failure = _aheadError;
        _ahead = null;
        _aheadError = null;
        failure?.Throw();
        return true;
    }

    void InitLuaPath()
    {
        if (AppConst.LuaBundleMode && !instance!.isEncryptLua) return;
        var root = AppConst.FrameworkRoot;
        AddSearchFolder(root + "/orvix-lua");
        AddSearchFolder(root + BindingLuaFolder);
        AddSearchFolder(root + "/orvix-lua/sprotoparse");
    }

    /// <summary>Adds a folder to the loader's search patterns; only absolute folders are accepted.</summary>
    public void AddSearchFolder(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath)) throw new InvalidOperationException(fullPath + " is not a full path");
        loader!.AddSearchPath(LuaLoader.ToSearchPattern(fullPath), false);
    }

    void InitLuaBundle()
    {
        if (isEncryptLua)
        {
            // Read alongside the search folders, which win over it.
            loader!.beZip = true;
            loader.AddEncryptLuaBundle(EncryptLuaBundle);
        }
        else if (loader!.beZip) loader.AddBundle(LuaBundle);
    }

    public const string EncryptLuaBundle = "/EncryptLua/lua.assetpak";
    public const string LuaBundle = "Lua/lua.assetpak";

    /// <summary>Registers one more script bundle; outside bundle mode nothing happens.</summary>
    public void AddLoadBundle(string bundlePath)
    {
        if (loader is { beZip: true }) loader.AddBundle(bundlePath);
    }

    void StartLooper()
    {
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.SetState(lua!);
    }

    // ---- using the state ----

    /// <summary>Runs a script found by the loader; a missing one raises "cannot open" with the search report.</summary>
    public object?[] DoFile(string filename) => Live().DoFile(filename);

    /// <summary>
    /// Calls the Lua function at a dotted path with the arguments; null, after logging
    /// "Lua function X not exists", when there is none (and null while no state runs).
    /// Lua errors are raised as exceptions.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args) => CallFunction(funcName, (ReadOnlySpan<object?>)args);

    /// <summary>
    /// The same call with the arguments on the caller's stack (the shell's own calls): a function that
    /// returns nothing, called with arguments that need no boxing, allocates nothing.
    /// </summary>
    public object?[]? CallFunction(string funcName, params ReadOnlySpan<object?> args)
    {
        long start = FrameProfiler.Now();
        try { return lua?.CallFunction(funcName, args); }
        finally { FrameProfiler.Span(funcName, "lua", FrameProfiler.LuaTrack, start); }
    }

    /// <summary>One full garbage collection of the state.</summary>
    public void LuaGC() => lua?.Collect();

    /// <summary>Destroys the per-frame driver and the state and drops the loader; again does nothing more.</summary>
    public void Close()
    {
        if (DeferWhileLuaRuns(Close)) return;
        _ahead?.Stop();
        _ahead = null;
        if (loop != null)
        {
            loop.Release();
            EngineObject.DestroyImmediate(loop);
            loop = null;
        }
        StopCoroutines();
        if (lua != null)
        {
            lua.Close(); // disposes the loader with it
            lua = null;
        }
        loader = null;
    }

    Action? _afterLua;

    // A state is never closed under a running Lua function: asked for from Lua, the close or the
    // rebuild waits for the start of the next frame, when the outermost call into Lua has returned.
    // Calls made meanwhile still go to the old state; the last request wins.
    bool DeferWhileLuaRuns(Action request)
    {
        // The binder owns the state until it is done: its calls are not a running script, and
        // closing or replacing the state under it would pull the state from beneath it.
        _binder?.Join();
        _binder = null;
        if (lua is not { IsRunning: true }) return false;
        if (_afterLua == null) MainThread.Post(RunDeferred);
        _afterLua = request;
        return true;
    }

    void RunDeferred()
    {
        var request = _afterLua;
        _afterLua = null;
        request?.Invoke();
    }

    LuaState Live() => lua ?? throw new InvalidOperationException("the Lua state is not running");
}
