namespace Corvane.Engine.Runtime;

/// <summary>The kind of platform the engine runs as.</summary>
public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
}

/// <summary>How the device reaches the internet, as far as its network interfaces tell.</summary>
public enum NetworkReachability
{
    NotReachable,
    /// <summary>Through a mobile data (carrier) link only.</summary>
    ViaCarrier,
    /// <summary>Through a local network: Wi-Fi or cable.</summary>
    ViaLocalArea,
}
