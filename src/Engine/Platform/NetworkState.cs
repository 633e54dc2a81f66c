using System.Net.NetworkInformation;

namespace Curbside.Engine.Platform;

/// <summary>
/// Whether the machine has a way out, read from its own network state the way a phone reads its radio state:
/// no packet is sent, nothing is looked up.
/// </summary>
public static class NetworkState
{
    /// <summary>What the check needs to know of one interface.</summary>
    public readonly record struct Interface(OperationalStatus status, NetworkInterfaceType type, bool hasGateway);

    /// <summary>Online when some interface is up, is not loopback, and has a gateway to route through.</summary>
    public static bool HasRoute(IEnumerable<Interface> interfaces) =>
        interfaces.Any(i => i.status == OperationalStatus.Up && i.type != NetworkInterfaceType.Loopback && i.hasGateway);

    /// <summary>Reads this machine's interfaces (on Linux: the kernel's interface list and routing table).</summary>
    public static bool MachineHasRoute() => HasRoute(NetworkInterface.GetAllNetworkInterfaces().Select(Describe));

    static Interface Describe(NetworkInterface nic)
    {
        bool gateway;
        try
        {
            gateway = nic.GetIPProperties().GatewayAddresses.Any(g => !g.Address.Equals(System.Net.IPAddress.Any) &&
                                                                     !g.Address.Equals(System.Net.IPAddress.IPv6Any));
        }
        catch (NetworkInformationException)
        {
            gateway = false;
        }
        return new Interface(nic.OperationalStatus, nic.NetworkInterfaceType, gateway);
    }
}
