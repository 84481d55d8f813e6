using System.Collections;
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Engine.Runtime;
using Corvane.Engine.Ui;
using Corvane.Engine.Video;

namespace Corvane;

/// <summary>
/// The bootstrap: sets the run up, decides what happens to downloaded content, starts the
/// resources and the Lua host, and tells the scripts about every scene load.
/// </summary>
public sealed partial class Main : Component
{
    public const string LaunchScene = "scene_launch";
    public const string LoginScene = "scene_login";

    public VideoPlayer? logoVideo;
    public SceneObject? logViewer;
    public LaunchLoading? launchLoading;
    public Image? imageBG;
    public Sprite?[] bgSprites = Array.Empty<Sprite?>();

    /// <summary>True while a Lua state exists that has run the entry script.</summary>
    public static bool didInitLua;

    static Routine? _startSequence, _init;

    /// <summary>True from the start of the boot until the entry script has run, or the boot has ended without it.</summary>
    public static bool IsStartingLua => !didInitLua && (_startSequence is { IsDone: false } || _init is { IsDone: false });

    /// <summary>Writes a trace message, only in debug runs.</summary>
    public static void MyLog(string message)
    {
        if (AppConst.OPEN_DEBUG) EngineLog.Info(message);
    }

    protected override void Awake()
    {
        MyLog("====> Main Awake");
        // Before anything reads the update directory: a merge cut by a kill is finished (or wiped) first.
        UpdateMerge.Recover(Util.OutTempDataPath, Util.OutDataPath);
        UpdateBG();
        logViewer?.SetActive(AppConst.OPEN_DEBUG);
        if (!AppConst.OPEN_DEBUG) EngineLog.FilterLevel = LogKind.Error;
        FrameSettings.VSyncCount = 0;
        FrameSettings.TargetFrameRate = 30;
        FrameSettings.SleepTimeout = -1;
        World.Current.Scenes.SceneLoaded += CallBack;
    }

    /// <summary>Start-up hook, run once per run after the first scene's objects exist.</summary>
    public static void Initialize()
    {
        MyLog("====> Main Initialize");
        UnhandledErrors.Raised += UnhandledException;
        EngineLog.MessageLogged += HandleLog;
        if (World.Current.Scenes.ActiveScene.Name != LaunchScene) World.Current.Scenes.LoadScene(LaunchScene);
    }

    public static void UnhandledException(object sender, Exception e) => ExceptionLog.log("Unhandled: " + e);

    public static void HandleLog(string message, string stackTrace, LogKind type)
    {
        if (type is LogKind.Exception or LogKind.Assert) ExceptionLog.log(message);
    }

    public void UpdateBG()
    {
        int bgIndex = GameRandom.Next(2, 5);
        StoredPreferences.SetInt("BG_INDEX", bgIndex);
        MyLog("====> Main UpdateBG bgIndex = " + bgIndex);
        if (imageBG == null)
        {
            MyLog("====> Main UpdateBG imageBG = null");
            return;
        }
        var sprite = bgIndex - 2 < bgSprites.Length ? bgSprites[bgIndex - 2] : null;
        if (sprite == null) MyLog("====> Main UpdateBG sprite = null");
        else imageBG.Sprite = sprite;
        // The others stay referenced for the whole run, never shown: their files can give their pixels back.
        foreach (var other in bgSprites)
            if (other != null && other.Texture != sprite?.Texture) other.Texture.ReleaseDecodedPixels();
    }

    public void UpdateServer()
    {
        var name = StoredPreferences.GetString("EditServerName", "");
        if (!string.IsNullOrEmpty(name)) AppConst.RELEASE_SERVER_NAME = name;
    }

    protected override void Start() => _startSequence = StartRoutine(StartSequence());

    IEnumerator StartSequence()
    {
        MyLog("====> Main Start");
        // The state is built while the logo plays; the boot starts it once the update decision is made.
        LuaManager.instance?.BuildAhead();
        if (logoVideo != null && logoVideo.HasClip)
        {
            logoVideo.SceneObject.SetActive(true);
            logoVideo.Play();
            yield return new WaitForSeconds(2);
            logoVideo.SceneObject.SetActive(false);
            ReleaseLogo();
        }
        launchLoading?.UpdateProgress(0.9f, 30);
        UpdateServer();
        _init = CheckHotUpdateResource() ? StartRoutine(InitAsync()) : StartRoutine(ClearnHotUpdateResource());
    }

    // The logo plays once a launch (Main lives on a kept object): its frames and their GPU copies go
    // now, and the driver's memory for them goes back to the system rather than staying with the
    // process. No forced collection: it would hold this frame for the whole managed heap.
    void ReleaseLogo()
    {
        var clip = logoVideo!.Clip;
        logoVideo.Clip = null;
        DestroyImmediate(clip);
        NativeHeap.Trim();
    }

    public IEnumerator InitAsync()
    {
        MyLog("====> Main InitAsync");
        yield return ResourceManager.InitAsync();
        yield return InitLuaAsync();
    }

    public IEnumerator InitLuaAsync()
    {
        MyLog("====> Main InitLuaAsync");
        if (!Directory.Exists(Util.OutDataPath)) Directory.CreateDirectory(Util.OutDataPath);
        if (!Directory.Exists(Util.OutTempDataPath)) Directory.CreateDirectory(Util.OutTempDataPath);
        var host = LuaManager.instance ?? throw new InvalidOperationException("the launch scene has no LuaManager");
        yield return host.InitStartEx();
        host.DoFile("Main");
        didInitLua = true;
        launchLoading?.UpdateProgress(1, 0.1f);
        yield return new WaitForSeconds(0.1f);
        host.CallFunction("G.SceneMgrListener.sceneLoaded", LaunchScene);
    }

    /// <summary>Scene-loaded handler: announces every scene but the launch scene to the scripts.</summary>
    public void CallBack(Scene scene, LoadSceneMode sceneType)
    {
        MyLog("====> Main sceneLoaded CallBack " + scene.Name);
        if (scene.Name == LaunchScene) return;
        if (scene.Name == LoginScene && AppConst.isNeedRestart)
        {
            var host = LuaManager.instance;
            host?.CallFunction("G.SceneMgrListener.clear");
            MoveTempUpdate();
            ResourceManager.ClearCache();
            didInitLua = false;
            if (host != null)
            {
                host.InitStart();
                host.DoFile("Main");
                didInitLua = true;
            }
        }
        LuaManager.instance?.CallFunction("G.SceneMgrListener.sceneLoaded", scene.Name);
        SilentFailures.CheckScene(scene);
    }

    protected override void OnDestroy()
    {
        World.Current.Scenes.SceneLoaded -= CallBack;
        LuaManager.instance?.Close();
        MyLog("====> Main OnDestroy");
    }
}
