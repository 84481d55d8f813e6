using System.Net.NetworkInformation;

namespace Corvane.Engine.Runtime;

/// <summary>Derives the reachability from the machine's network interfaces.</summary>
public static class NetworkState
{
    /// <summary>What classification needs to know of one interface.</summary>
    public readonly record struct InterfaceInfo(string Name, NetworkInterfaceType Type, OperationalStatus Status);

    /// <summary>The reachability of the live interfaces; NotReachable when they cannot be listed.</summary>
    public static NetworkReachability Query()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        return Classify(all.Select(n => new InterfaceInfo(n.Name, n.NetworkInterfaceType, n.OperationalStatus)));
    }

    /// <summary>Any local link that is up wins over a carrier link; loopback and tunnels count for nothing.</summary>
    public static NetworkReachability Classify(IEnumerable<InterfaceInfo> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var i in interfaces)
        {
            if (i.Status != OperationalStatus.Up) continue;
            if (i.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (IsCarrier(i)) { result = NetworkReachability.ViaCarrier; continue; }
            return NetworkReachability.ViaLocalArea;
        }
        return result;
    }

    // Modems show up as point-to-point or mobile broadband links, or under the usual modem driver names.
    static bool IsCarrier(InterfaceInfo i) =>
        i.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || i.Name.StartsWith("wwan", StringComparison.OrdinalIgnoreCase)
        || i.Name.StartsWith("rmnet", StringComparison.OrdinalIgnoreCase)
        || i.Name.StartsWith("ccmni", StringComparison.OrdinalIgnoreCase);
}
