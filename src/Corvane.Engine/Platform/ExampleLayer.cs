using System.Runtime.InteropServices;
using System.Text.Json;

namespace Corvane.Engine.Platform;

/// <summary>
/// A small desktop stand-in of the platform layer, for developing SDK flows on a machine:
/// device information, and an echo that answers later through a message to a scene object.
/// </summary>
public static class ExampleLayer
{
    public const string DeviceClass = "com.corvane.sdk.Device";
    public const string EchoClass = "com.corvane.sdk.Echo";

    /// <summary>Registers both classes; the echo answers method <paramref name="replyMethod"/> of object <paramref name="replyObject"/>.</summary>
    public static void Register(string replyObject, string replyMethod)
    {
        AndroidLayer.Register(DeviceClass, new DeviceInfo());
        AndroidLayer.Register(EchoClass, new Echo(replyObject, replyMethod));
    }
}

/// <summary>What the machine says about itself. Each method ignores its argument, as the one-string call convention allows.</summary>
public sealed class DeviceInfo
{
    public string getModel(string _) => Model;
    public string getOsVersion(string _) => RuntimeInformation.OSDescription;
    /// <summary>Memory the process may use, in whole mebibytes.</summary>
    public string getMemory(string _) => (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>All of it as one JSON object.</summary>
    public string getInfo(string _) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["model"] = Model, ["os"] = getOsVersion(""), ["memoryMB"] = getMemory("") });

    static string Model
    {
        get
        {
            // Linux tells the product name of the machine; elsewhere the host name serves.
            const string product = "/sys/devices/virtual/dmi/id/product_name";
            try
            {
                if (File.Exists(product) && File.ReadAllText(product).Trim() is { Length: > 0 } name) return name;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return Environment.MachineName;
        }
    }
}

/// <summary>Answers each text it is given with the same text, later, through a message.</summary>
public sealed class Echo(string replyObject, string replyMethod)
{
    /// <summary>Queues the answer and returns nothing at once (a null result).</summary>
    public string? send(string text)
    {
        AndroidLayer.SendMessage(replyObject, replyMethod, text);
        return null;
    }

    /// <summary>Answers at once, for calls that want their result now.</summary>
    public string echo(string text) => text;
}
