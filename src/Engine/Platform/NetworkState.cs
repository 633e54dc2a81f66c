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

    /// <summary>
    /// Reads this machine's interfaces. On Linux straight from the kernel's routing tables and interface list
    /// (the framework's reader loads three assemblies and makes some 70 KB a read for the same answer);
    /// elsewhere, or when those files cannot be read, through the framework.
    /// </summary>
    public static bool MachineHasRoute()
    {
        if (OperatingSystem.IsLinux() && LinuxHasRoute(ReadKernelFile) is bool answer) return answer;
        return FrameworkHasRoute();
    }

    /// <summary>
    /// Online when some interface that is up and not loopback carries a route through a gateway, read from
    /// the kernel's files through <paramref name="read"/> (null for a file that cannot be read); null when the
    /// IPv4 routing table itself cannot be read.
    /// </summary>
    internal static bool? LinuxHasRoute(Func<string, string?> read)
    {
        var route4 = read("/proc/net/route");
        if (route4 == null) return null;
        var withGateway = new HashSet<string>(StringComparer.Ordinal);
        // Iface, Destination, Gateway (hex), ...: a gateway that is not 0.0.0.0.
        foreach (var line in route4.Split('\n').Skip(1))
        {
            var c = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (c.Length >= 3 && c[2].Trim('0').Length > 0) withGateway.Add(c[0]);
        }
        // Destination, length, source, length, next hop, metric, use, refs, flags, iface: a next hop that is not ::.
        foreach (var line in (read("/proc/net/ipv6_route") ?? "").Split('\n'))
        {
            var c = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (c.Length >= 10 && c[4].Trim('0').Length > 0) withGateway.Add(c[9]);
        }
        foreach (var nic in withGateway)
        {
            // A name from the routing table becomes part of a path: only a plain interface name may.
            if (nic.Length == 0 || nic.Contains('/') || nic.StartsWith('.')) continue;
            bool loopback = nic == "lo" || read($"/sys/class/net/{nic}/type")?.Trim() == "772";   // ARPHRD_LOOPBACK
            if (!loopback && read($"/sys/class/net/{nic}/operstate")?.Trim() == "up") return true;
        }
        return false;
    }

    static string? ReadKernelFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Kept out of line so a Linux run never loads the framework's network information types.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static bool FrameworkHasRoute()
    {
        try { return HasRoute(NetworkInterface.GetAllNetworkInterfaces().Select(Describe)); }
        catch (NetworkInformationException e) { throw new IOException(e.Message, e); }
    }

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
