using Corvane.Engine.Core;
using Corvane.Engine.Platform;

namespace Corvane;

/// <summary>
/// The channel to the platform's SDK layer: Lua calls a static method of a layer class with one
/// string, and the layer's messages to this component's object go to the Lua listener. The object
/// outlives scene loads so the layer can always reach it by name.
/// </summary>
public sealed class CallSDKAndroid : Component
{
    /// <summary>The name the platform layer addresses the bridge object by.</summary>
    public const string ObjectName = "CallSDKAndroid";
    public const string MessageMethod = nameof(OnAndroidMessage);

    /// <summary>Class handles by fully qualified name, made on first use and kept for the run.</summary>
    public static readonly Dictionary<string, JavaClass> allJC = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        SceneObject.KeepAcrossSceneLoads();
        // A desktop has no SDK layer of its own: the example layer stands in, answering this object.
        if (!AndroidLayer.IsRegistered(ExampleLayer.DeviceClass))
            ExampleLayer.Register(SceneObject.Name, MessageMethod);
    }

    /// <summary>Calls static method <paramref name="methodName"/> of class <paramref name="className"/> with one string; a null result stays null.</summary>
    public static string? CallAndroid(string className, string methodName, string paramsStr)
    {
        if (!allJC.TryGetValue(className, out var jc))
        {
            // A class that does not resolve throws here and is not kept, so the next call tries again.
            jc = new JavaClass(className);
            allJC[className] = jc;
        }
        return jc.CallStatic<string>(methodName, paramsStr);
    }

    /// <summary>Called by the platform layer, by name, with one message for the scripts.</summary>
    public void OnAndroidMessage(string msg) => Util.CallMethod("G.MiddleMgrListener", "handleEventJson", msg);
}
