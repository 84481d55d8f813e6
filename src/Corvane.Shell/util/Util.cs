namespace Corvane;

/// <summary>
/// The script services under <c>Corvane.Util</c>: one partial class, each part in the folder of the
/// subsystem it serves. The Lua-visible list is in ShellBindings.
/// </summary>
/// <remarks>
/// Where each group of members lives:
/// <list type="bullet">
/// <item>paths, folders, data locations (<c>DataPath</c>, <c>AppContentPath</c>, <c>CreateDirectory</c>): boot/Util.Paths.cs</item>
/// <item>whole-file reads and writes (<c>ReadFile</c>, <c>GetFileText</c>, <c>WriteAllBytes</c>): util/Util.Files.cs</item>
/// <item>hashes and ciphers (<c>md5</c>, <c>md5file</c>, <c>AesEncrypt</c>, <c>AesDecrypt</c>): util/Util.Crypto.cs</item>
/// <item>loosely typed values and identifiers (<c>Int</c>, <c>Float</c>, <c>Long</c>, <c>Random</c>, <c>Uid</c>): util/Util.Values.cs</item>
/// <item>timers and frame waits (<c>WaitSecond</c>, <c>WaitFrame</c>, <c>Schedule</c>, <c>StopCoroutine</c>, <c>GetTime</c>): util/Util.Timers.cs</item>
/// <item>motions, directions, screen/world/UI conversions (<c>BezierMove</c>, <c>ScreenToUIPoint</c>, <c>GetWorldCorners</c>): util/Util.Motion.cs</item>
/// <item>children, components below an object, mesh merging (<c>Child</c>, <c>Peer</c>, <c>ClearChild</c>, <c>CombineMesh</c>): util/Util.SceneTree.cs</item>
/// <item>UI control bindings (<c>AddClick</c>, <c>AddToggleClick</c>, <c>AddDropdown</c>, <c>SliderEvent</c>, <c>InputEvent</c>): events/Util.UiInput.cs</item>
/// <item>the event bus (<c>AddLuaEvent</c>, <c>RemoveLuaEvent</c>, <c>DispatchLuaEvent</c>): events/Util.Events.cs</item>
/// <item>downloads and form posts (<c>CallWebService</c>, <c>GetDownloadItem</c>): net/Util.Downloads.cs</item>
/// <item>platform queries and services (<c>GetPlatform</c>, <c>NetAvailable</c>, <c>CopyString</c>, <c>ClearMemory</c>, <c>Quit</c>): platform/Util.Platform.cs</item>
/// <item>logging (<c>Log</c>, <c>LogWarning</c>, <c>LogError</c>, <c>MyDebug</c>): diag/Util.Log.cs</item>
/// <item>Lua host services (<c>CallMethod</c>, <c>AddLuaBundle</c>, <c>SearchPathFuc</c>): luahost/Util.Lua.cs</item>
/// </list>
/// </remarks>
public partial class Util;
