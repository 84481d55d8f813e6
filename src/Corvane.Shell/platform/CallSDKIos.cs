namespace Corvane;

/// <summary>The iOS side of the SDK channel, which has no layer to call.</summary>
public static class CallSDKIos
{
    public const string NotSupported = "{code:301}";

    public static string CallIos(string className, string methodName, string paramsStr) => NotSupported;
}
