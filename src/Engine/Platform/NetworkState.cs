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
    /// (the framework's reader loads three assemblies and makes some 70 KB a read for the same answer), through
    /// kept file handles into a kept buffer, so a read after the first makes nothing; elsewhere, or when those
    /// files cannot be read, through the framework.
    /// </summary>
    public static bool MachineHasRoute()
    {
        if (OperatingSystem.IsLinux())
        {
            bool? answer;
            lock (kernel) answer = LinuxHasRoute(kernel);
            if (answer is bool a) return a;
        }
        return FrameworkHasRoute();
    }

    static readonly KernelFiles kernel = new();

    /// <summary>Reads a kernel file whole; the bytes are good until the next read.</summary>
    internal interface IKernelFiles
    {
        bool TryRead(string path, out ReadOnlySpan<byte> bytes);
    }

    /// <summary>The string form, for tests: null for a file that cannot be read.</summary>
    internal static bool? LinuxHasRoute(Func<string, string?> read) => LinuxHasRoute(new TextFiles(read));

    /// <summary>
    /// Online when some interface that is up and not loopback carries a route through a gateway, read from
    /// the kernel's files; null when the IPv4 routing table itself cannot be read.
    /// </summary>
    internal static bool? LinuxHasRoute(IKernelFiles files)
    {
        var names = files is KernelFiles k ? k.names : new NicNames();
        names.withGateway.Clear();
        if (!files.TryRead("/proc/net/route", out var route4)) return null;
        // Iface, Destination, Gateway (hex), ...: a gateway that is not 0.0.0.0. The first line is the header.
        bool header = true;
        foreach (var line in route4.Split((byte)'\n'))
        {
            if (header) { header = false; continue; }
            var l = route4[line];
            if (Field(l, 2, out var gateway) && NotZero(gateway) && Field(l, 0, out var nic)) names.Gateway(nic);
        }
        // Destination, length, source, length, next hop, metric, use, refs, flags, iface: a next hop that is not ::.
        if (files.TryRead("/proc/net/ipv6_route", out var route6))
            foreach (var line in route6.Split((byte)'\n'))
            {
                var l = route6[line];
                if (Field(l, 4, out var hop) && NotZero(hop) && Field(l, 9, out var nic)) names.Gateway(nic);
            }
        foreach (var nic in names.withGateway)
        {
            bool loopback = nic.name == "lo" || (files.TryRead(nic.typePath, out var type) && Trimmed(type).SequenceEqual("772"u8));   // ARPHRD_LOOPBACK
            if (!loopback && files.TryRead(nic.statePath, out var state) && Trimmed(state).SequenceEqual("up"u8)) return true;
        }
        return false;
    }

    /// <summary>The <paramref name="index"/>th field of a line, fields apart by spaces or tabs.</summary>
    static bool Field(ReadOnlySpan<byte> line, int index, out ReadOnlySpan<byte> field)
    {
        int i = 0, n = -1;
        while (true)
        {
            while (i < line.Length && IsSpace(line[i])) i++;
            if (i >= line.Length) { field = default; return false; }
            int start = i;
            while (i < line.Length && !IsSpace(line[i])) i++;
            if (++n == index) { field = line[start..i]; return true; }
        }
    }

    static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r';
    static bool NotZero(ReadOnlySpan<byte> hex) => hex.IndexOfAnyExcept((byte)'0') >= 0;
    static ReadOnlySpan<byte> Trimmed(ReadOnlySpan<byte> s) => s.Trim(" \t\r\n"u8);

    /// <summary>One interface named in a routing table, with the paths of its files, made once per name.</summary>
    internal sealed class Nic(string name)
    {
        public readonly string name = name;
        public readonly string typePath = $"/sys/class/net/{name}/type", statePath = $"/sys/class/net/{name}/operstate";
    }

    /// <summary>The interfaces met so far by name, and those with a gateway in the read under way.</summary>
    internal sealed class NicNames
    {
        readonly Dictionary<string, Nic> known = new(StringComparer.Ordinal);
        readonly Dictionary<string, Nic>.AlternateLookup<ReadOnlySpan<char>> bySpan;
        readonly char[] chars = new char[64];
        public readonly List<Nic> withGateway = new(8);

        public NicNames() => bySpan = known.GetAlternateLookup<ReadOnlySpan<char>>();

        public void Gateway(ReadOnlySpan<byte> name)
        {
            // A name from the routing table becomes part of a path: only a plain interface name may.
            if (name.Length == 0 || name.Length > 32 || name.Contains((byte)'/') || name[0] == (byte)'.') return;
            int n;
            try { n = System.Text.Encoding.UTF8.GetChars(name, chars); }
            catch (ArgumentException) { return; }
            var key = chars.AsSpan(0, n);
            if (!bySpan.TryGetValue(key, out var nic))
            {
                nic = new Nic(new string(key));
                known[nic.name] = nic;
            }
            if (!withGateway.Contains(nic)) withGateway.Add(nic);
        }
    }

    /// <summary>
    /// The kernel's files, each kept open and read again from its start (procfs and sysfs make the text afresh
    /// for every read from offset 0) into one kept buffer, grown when a table outgrows it.
    /// </summary>
    sealed class KernelFiles : IKernelFiles
    {
        readonly Dictionary<string, Microsoft.Win32.SafeHandles.SafeFileHandle> open = new(StringComparer.Ordinal);
        byte[] buffer = new byte[16 * 1024];
        public readonly NicNames names = new();

        public bool TryRead(string path, out ReadOnlySpan<byte> bytes)
        {
            // A handle gone bad (its interface went away and came back) is opened again, once.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                try
                {
                    if (!open.TryGetValue(path, out var handle))
                        open[path] = handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    int total = 0;
                    while (true)
                    {
                        if (total == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                        int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                        if (n <= 0) break;
                        total += n;
                    }
                    bytes = buffer.AsSpan(0, total);
                    return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (open.Remove(path, out var dead)) dead.Dispose();
                    if (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException) break;
                }
            }
            bytes = default;
            return false;
        }
    }

    /// <summary>Files given as text (tests).</summary>
    sealed class TextFiles(Func<string, string?> read) : IKernelFiles
    {
        public bool TryRead(string path, out ReadOnlySpan<byte> bytes)
        {
            var text = read(path);
            bytes = text == null ? default : System.Text.Encoding.UTF8.GetBytes(text);
            return text != null;
        }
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
