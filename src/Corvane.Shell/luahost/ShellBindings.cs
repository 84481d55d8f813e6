/*
 * Builds the tables that decide which C# types and members Lua scripts can reach, and under which
 * names. The fluent calls on LuaClass sort the members: New for construction, Functions for calls,
 * Vars and ReadOnly for values, Delegate for callback types, and Extensions for methods held
 * elsewhere, as with the protected Awake and Start of NetImage, reached through ComponentHandlers.
 * Four named tables feed Shell or stand apart, and All puts the engine's tables ahead of Shell.
 * The static fields are built from top to bottom, so a field must stand below those it uses.
 * CoroutineHost is kept out of Shell and All.
 */
using Corvane.Engine.Assets;
using Corvane.Engine.Core;
using Corvane.Lua;
using Corvane.Lua.Binding;

namespace Corvane;

/// <summary>
/// Every class the scripts see, under its Lua name. A class joins the surface with one entry in
/// <see cref="Shell"/> (or <see cref="EngineBindings"/> for engine types).
/// </summary>
public static class ShellBindings
{
    /// <summary>
    /// Runs after the static field initializers of this class, wherever it stands in the source, so
    /// the tables are already built when Color is registered by its four components. Code elsewhere
    /// that reads All, Shell or CoroutineHost triggers this first, and so needs no separate call to
    /// register Color. An exception here or in an initializer surfaces as a
    /// TypeInitializationException, and the class then stays unusable for the rest of the process.
    /// </summary>
    static ShellBindings() => LuaValueTypes.Register<Color>("Color", "r", "g", "b", "a");

    /// <summary>
    /// Vars holds the settings scripts may assign, ReadOnly those they may only read, so moving a
    /// name between the lists changes what scripts can do. An assignment can reach running C# code:
    /// HttpDownloadItem reads DownloadHeaderTimeout and DownloadReadTimeout when it begins a
    /// transfer, so a new value counts for transfers begun later, while one already under way keeps
    /// the time-outs it was given.
    /// </summary>
    static readonly LuaClass AppConstClass = LuaClass.Of(typeof(AppConst), "Corvane.AppConst").New()
        .Vars("LuaBundleMode", "APP_VERSION", "QV_CODE", "OPEN_DEBUG", "RELEASE_SERVER_NAME", "WebSocketPort", "WebSocketAddress",
            "defaultCommonPath", "httpLogLevel", "WebSocketConnectTimeout", "DownloadHeaderTimeout", "DownloadReadTimeout", "isNeedRestart", "isHotUpdate", "isVersionUpdate", "LuaBuildDefaultPath")
        .ReadOnly("AppName", "LuaTempDir", "AppPrefix", "ExtName", "AssetDir", "ManifestName", "pfName", "FrameworkRoot", "GameRoot");

    /// <summary>
    /// There is no New here: scripts work on the host found in instance, the same one that
    /// LuaRestart and Util use. They therefore hold the steps a restart is made of, InitStart and
    /// then DoFile of "Main". AddLoadBundle called from here registers a bundle directly, whereas
    /// AddLuaBundle of Util clears memory first and then calls it. CallFunction takes a dotted
    /// path, such as "G.SceneMgrListener.sceneLoaded".
    /// </summary>
    static readonly LuaClass LuaManagerClass = LuaClass.Of(typeof(LuaManager), "Corvane.LuaManager")
        .Functions("ResetLua", "InitStart", "ResetLuaEx", "InitStartEx", "DoFile", "CallFunction", "LuaGC", "Close", "AddLoadBundle")
        .Vars("instance", "isEncryptLua");

    // The whole list of script services; a name the class lacks fails the binding.
    static readonly string[] UtilFunctions =
    [
        "CreateDirectory", "DeleteDirectory", "GetRelativePath", "AppContentPath", "CheckRuntimeFile", "GetDirectoryName", "GetTATestSceneName",
        "CallMethod", "AddLuaBundle",
        "CallWebService", "GetDownloadItem",
        "DispatchLuaEvent", "AddLuaEvent", "RemoveLuaEvent",
        "AddDropdown", "AddDropdownListener", "AddClick", "AddToggleClick", "AddUIEvent", "PauseUIEvent", "ScrollViewEvent", "InputEvent", "SliderEvent",
        "Int", "Float", "Long", "Random", "Uid", "md5", "md5file", "StrEncrypMd5", "AesEncrypt", "AesDecrypt", "ReadFile", "GetFileText",
        "WriteAllBytes", "BytesToEncodingString",
        "GetTime", "FormatToDate", "WaitNextFrame", "WaitFrame", "WaitSecond", "WaitTimeCallByStep", "Schedule", "ScheduleOnce", "ScheduleFrame", "StopCoroutine",
        "SetUIFollowMousePos", "SetUIFollowWorldPoint", "SetPos", "GetScreenDirection", "GetDirection", "AvoidObstacles", "ParabolaMove", "BezierMove",
        "CalculateCubicBezierPoint", "V3MulToNum", "GetWorldCorners", "ScreenToUIPoint", "GetAngle", "GetNavMeshPos", "GetUIRectSize", "RectangleContainsScreenPoint",
        "Child", "Peer", "ClearChild", "GetComponentsInChildren", "GetMeshRenderersInChildren", "GetSkinnedMeshRenderersInChildren", "CombineMesh",
        "DeleteAllComponent", "isPlayAnimState",
        "MyDebug", "Log", "LogWarning", "LogError",
        "CallAndroid", "GetPlatform", "CheckEnvironment", "ClearMemory", "Quit", "CopyString", "GetPasteString",
    ];
    /// <summary>
    /// Assignable from scripts, since the field exists for them to store a Lua function in; it is
    /// null until one does. The spelling has to match the C# field, so a rename must be made in
    /// both places.
    /// </summary>
    static readonly string[] UtilVars = ["SearchPathFuc"];
    /// <summary>
    /// Values that scripts can read from Util but not assign; a value they should be able to set
    /// belongs in UtilVars instead.
    /// </summary>
    static readonly string[] UtilReadOnly = ["DataPath", "OutDataPath", "OutTempDataPath", "NetAvailable", "IsWifi"];

    /// <summary>
    /// Must stay below the three name arrays: static initializers run in textual order, so above
    /// them it would be handed null instead of the lists. New matches the public constructor of
    /// Util, whose instances carry no data because the services are static. To offer another
    /// service, add its name to the array of its kind; this chain needs no change.
    /// </summary>
    static readonly LuaClass UtilClass = LuaClass.Of(typeof(Util), "Corvane.Util")
        .New().Functions(UtilFunctions).Vars(UtilVars).ReadOnly(UtilReadOnly);

    /// <summary>The shell's own classes.</summary>
    public static readonly IReadOnlyList<LuaClass> Shell =
    [
        AppConstClass, LuaManagerClass, UtilClass,
        LuaClass.Of(typeof(ResourceManager), "Corvane.ResourceManager").Functions("InitAsync", "GetAssetBundleFullPath", "LoadSprite", "LoadSpriteAtlas", "LoadResource", "LoadResourceAsync", "ChangeMaterial", "Clear", "ClearCache"),
        LuaClass.Of(typeof(GlobalEventListener), "GlobalEventListener").New().Functions("registerEvent", "deleteEvent", "dispatchEvent", "deleteAllEvent").Delegate<GlobalEventListener.Callback>("Callback"),
        LuaClass.Of(typeof(GridColorController), "GridColorController").Functions("Refresh", "TurnShadow", "TurnLight"),
        LuaClass.Of(typeof(ModelCamera), "ModelCamera").Functions("AddModel", "GetModel").Vars("_modelRoot", "instance"),
        LuaClass.Of(typeof(SpinModel), "SpinModel").Functions("SetSpeed", "RefreshModel", "OnDrag"),
        LuaClass.Of(typeof(LuaObjectEvents), "LuaObjectEvents").Functions("AddMouseDown", "RemoveMouseDown", "AddMouseUp", "RemoveMouseUp", "AddCollisionEnter", "RemoveCollisionEnter", "AddCollisionStay", "RemoveCollisionStay", "AddCollisionExit", "RemoveCollisionExit", "AddTriggerEnter", "RemoveTriggerEnter", "AddTriggerStay", "RemoveTriggerStay", "AddTriggerExit", "RemoveTriggerExit", "ClearAllEvent", "IsPointerOverUI"),
        LuaClass.Of(typeof(UITools), "UITools").Functions("PlaySound", "RandomRange", "GetHierarchy", "GetRoot", "GetActive", "SetActiveSelf", "SetLayer", "Round").Vars("audioSource", "soundVolume"),
        LuaClass.Of(typeof(WebForm), "WebForm").New().Functions("AddField", "AddBinaryData"),
        LuaClass.Of(typeof(DownloadItem), "DownloadItem").Functions("StartDownload", "GetProcess", "GetCurrentLength", "GetLength", "Destroy").ReadOnly("isStartDownload"),
        LuaClass.Of(typeof(HttpDownloadItem), "HttpDownloadItem").New().Functions("StartDownload", "GetProcess", "GetCurrentLength", "GetLength", "Destroy").ReadOnly("isStartDownload"), // the binding has no base-class lookup
        LuaClass.Of(typeof(WebSocketManager), "WebSocketManager").Functions("SendConnect", "IsOpen", "Close", "Send").Vars("instance"),
        LuaClass.Of(typeof(NetImageMgr), "NetImageMgr").Extensions(typeof(ComponentHandlers), "Awake", "Start").Functions("GetBundleName", "GetImageCachePath", "GetFileName", "GetResourcesPath", "HasCacheImage", "GetResourcesSprite", "LoadImageCache", "DownloadImage").Vars("instance"),
        LuaClass.Of(typeof(NetImage), "NetImage").Extensions(typeof(ComponentHandlers), "Awake", "Start", "OnDestroy").Functions("SetUrl", "UpdateSprite").Vars("url", "placeholder"),
        LuaClass.Of(typeof(EventTriggerListener), "EventTriggerListener").Functions("Get").Vars("onClick", "onDown", "onEnter", "onExit", "onUp", "onSelect", "onUpdateSelect", "onDrag", "onBeginDrag", "onEndDrag", "isPausedOnUpdateSelected").Delegate<EventTriggerListener.VoidDelegate>("VoidDelegate"),
        LuaClass.Of(typeof(LongPressListener), "LongPressListener").Vars("scrollRect"),
        LuaClass.Of(typeof(EventThrough), "EventThrough").Functions("AddClickEvent", "AddDragEvent", "ClearEvent", "OnPointerClick", "OnPointerDown", "OnPointerUp", "OnPointerEnter", "OnSelect", "OnDeselect", "OnSubmit", "OnMove", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnScroll").Vars("clickCallBack", "dragCallBack").Delegate<EventThrough.EventThroughFun>("EventThroughFun"),
        LuaClass.Of(typeof(OutMask), "OutMask"),
        LuaClass.Of(typeof(JumpNumber), "JumpNumber").Functions("JumpsNumByTimes", "Increase", "IncreaseByTime", "DecreaseByTime"),
        LuaClass.Of(typeof(TextSpacing), "TextSpacing").Vars("_textSpacing"),
        LuaClass.Of(typeof(VirticalText), "VirticalText").Vars("spacing"),
        LuaClass.Of(typeof(SafeAreaAuto), "SafeAreaAuto").Vars("rectRoot"),
        LuaClass.Of(typeof(BgAdaptive), "BgAdaptive"),
        LuaClass.Of(typeof(BattleUIAuto), "BattleUIAuto").Functions("SetSize", "SetWorldCamera").Vars("rectRoot", "canvas"),
        LuaClass.Of(typeof(DontDestroyMainCamera), "DontDestroyMainCamera").Functions("SetCanvas", "SetCamera", "SetOrthographicSize", "GetOrthographicSize"),
        LuaClass.Of(typeof(AnimatorPlayScript), "AnimatorPlayScript").Functions("Init", "RunAnim").Vars("endCallback").Delegate<AnimatorPlayScript.AnimEndFun>("AnimEndFun"),
        LuaClass.Of(typeof(LuaAnimEvent), "LuaAnimEvent").Functions("AddAnimationEvent", "RemoveAnimationEvent", "AnimationAnim"),
        LuaClass.Of(typeof(SkeletonAnimCtrl), "SkeletonAnimCtrl").Functions("PlayAni", "SetTimeScale").Vars("animName", "animLength", "animLoop"),
        LuaClass.Of(typeof(Screenshot), "Screenshot").Functions("ScreenshotByUIRect"),
    ];

    /// <summary>Everything a new state gets bound; base classes go before the classes derived from them.</summary>
    public static readonly IReadOnlyList<LuaClass> All = [.. EngineBindings.All, .. Shell];

    /// <summary>The coroutine support's own entry points, bound under a name its set-up removes.</summary>
    internal static readonly LuaClass CoroutineHost =
        LuaClass.Of(typeof(LuaCoroutineHost), LuaManager.CoroutineHostName).Functions("Wait", "Stop");
}
