/*
 * Exercises DesktopPlatform's address opening, device id, settings, vibration and reachability,
 * together with NetworkState's route checks. Platform tests build their subject through Make, over
 * an in-memory configuration, a temporary directory and a launcher that only records, then look at
 * the return value, the launcher's list or the TestWorld's log. Members such as machineIdPaths,
 * isLinux and readNetworkUp are set between Make and the call under test. Route tests feed
 * NetworkState made-up interfaces or kernel file texts; three others ask the real machine and skip
 * where its kernel files are not available.
 */
using System.Net.NetworkInformation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Platform;
using Microsoft.Extensions.Configuration;

namespace Curbside.Engine.Tests.Platform;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class and
/// ParticleSystemTests, which also counts allocated bytes, do not run side by side.
/// </summary>
[Collection(MeasuredAllocations.Name)]
public sealed class DesktopPlatformTests : IDisposable
{
    /// <summary>Records what would have been started instead of starting it.</summary>
    sealed class FakeLauncher : IProcessLauncher
    {
        /// <summary>
        /// Holds one entry per Start call, in call order, including calls answered with false.
        /// </summary>
        public readonly List<(string program, string[] args)> started = new();
        /// <summary>
        /// Empty by default, so no tool is found unless a test adds its name.
        /// </summary>
        public readonly HashSet<string> onPath = new();
        /// <summary>
        /// Set to false to play a program that could not be started.
        /// </summary>
        public bool startResult = true;

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            // The arguments are copied, so the record stays as it was at the call even if the
            // caller reuses its list.
            started.Add((program, arguments.ToArray()));
            return startResult;
        }

        /// <summary>
        /// The directory prefix lets a test tell a path that was looked up from the bare program
        /// name.
        /// </summary>
        public string? FindOnPath(string program) => onPath.Contains(program) ? "/usr/bin/" + program : null;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the directory, world and
    /// launcher start out fresh every time.
    /// </summary>
    readonly TempDir dir = new();
    readonly TestWorld game = new();
    /// <summary>
    /// Make hands the platform no log; the tests expect its messages to arrive in the sink of the
    /// live TestWorld.
    /// </summary>
    MemoryLogSink log => game.log;
    readonly FakeLauncher launcher = new();

    public void Dispose()
    {
        game.Dispose();
        dir.Dispose();
    }

    DesktopPlatform Make(params (string key, string value)[] settings) => Make("", settings);

    /// <summary>
    /// Platforms made in one test share the directory and the launcher. The device id test relies
    /// on this to play a restart, and tests can still change the launcher after the platform
    /// exists.
    /// </summary>
    DesktopPlatform Make(string defaultPackageId, params (string key, string value)[] settings)
    {
        var config = new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.key, s.value)))
            .Build();
        return new DesktopPlatform(config, dir.path, launcher, defaultPackageId);
    }

    /// <summary>
    /// The rows cover unwanted schemes, shell text glued to an https address, a word that looks
    /// like an option, an http address without a host, a market address other than details, and
    /// package ids holding a semicolon, once plain and once percent-encoded.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.com; rm -rf ~")]
    [InlineData("https://example.com\";rm${IFS}-rf${IFS}~;\"")]
    [InlineData("$(rm -rf ~)")]
    [InlineData("--help")]
    [InlineData("http:///no-host")]
    [InlineData("market://search?q=bus")]
    [InlineData("market://details?id=;rm")]
    [InlineData("market://details?id=com.x%3Brm")]
    [InlineData("")]
    public void Refused_addresses_start_nothing_and_are_logged(string url)
    {
        var platform = Make();

        Assert.False(platform.OpenUrl(url));
        Assert.Empty(launcher.started);
        // Only the start of the message is compared, so the rest of the wording may change freely.
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.message.StartsWith("refused to open address", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second column is what must reach the opener, which is not always what was passed in: a
    /// bare host gains its trailing slash, and a market details address becomes the store's web
    /// page for the same id.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=c", "https://example.com/a?b=c")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("mailto:help@curbside.example", "mailto:help@curbside.example")]
    [InlineData("market://details?id=com.curbside.game", "https://play.google.com/store/apps/details?id=com.curbside.game")]
    public void Allowed_addresses_go_to_the_opener_as_one_argument(string url, string expected)
    {
        var platform = Make();

        Assert.True(platform.OpenUrl(url));

        var (program, args) = Assert.Single(launcher.started);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", program);
        // Comparing the whole array proves that the address was neither split into several
        // arguments nor joined by an extra option.
        Assert.Equal(new[] { expected }, args);
    }

    [Fact]
    public void Opener_failure_answers_false_with_a_log_line()
    {
        // OpenUrl has to pass on the launcher's own answer; an accepted address alone does not
        // make it true.
        launcher.startResult = false;

        Assert.False(Make().OpenUrl("https://example.com"));
        Assert.Contains(log.lines, l => l.level == LogLevel.Error && l.message.Contains("could not open", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a machine id the source is that id plus the user name. Without one it is a value kept
    /// in the device-id file of the platform's directory, where a second platform must find it
    /// again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Device_id_is_stable_across_calls_and_restarts(bool hasMachineId)
    {
        string machineId = dir.File("machine-id");
        if (hasMachineId) File.WriteAllText(machineId, "0123456789abcdef\n");
        var first = Make();
        // The missing path comes first, so the lookup has to pass over an absent file before it
        // reaches the one that may exist.
        first.machineIdPaths = new[] { dir.File("missing"), machineId };
        var second = Make();
        second.machineIdPaths = first.machineIdPaths;

        // The first platform is asked before the second, so in the case without a machine id the
        // stored file already exists when the second one looks.
        string id = first.deviceIdSource;

        Assert.Equal(id, first.deviceIdSource);
        Assert.Equal(id, second.deviceIdSource);
        // The file was written with a trailing newline, which must not end up in the middle of the
        // id.
        if (hasMachineId) Assert.Equal("0123456789abcdef:" + Environment.UserName, id);
        else Assert.Equal(id, File.ReadAllText(dir.File("device-id")).Trim());
        // Two empty answers and an empty file would satisfy the equalities above, so emptiness is
        // ruled out separately.
        Assert.False(string.IsNullOrWhiteSpace(id));
    }

    [Fact]
    public void Settings_answer_version_package_and_installed_packages()
    {
        // The package list has a space after one comma, a space before the other and nothing after
        // the last, so entries must be trimmed before they are compared.
        var platform = Make(("App:Version", "1.2.3"), ("App:PackageId", "com.curbside.test"),
            ("Platform:InstalledPackages", "com.other.game, com.curbside.friend ,"));

        Assert.Equal("1.2.3", platform.appVersion);
        Assert.Equal("com.curbside.test", platform.packageId);
        Assert.True(platform.IsPackageInstalled("com.curbside.friend"));
        Assert.True(platform.IsPackageInstalled("com.other.game"));
        // Names match by exact case and as a whole: neither another casing nor a leading part of a
        // listed name counts.
        Assert.False(platform.IsPackageInstalled("com.Other.Game"));
        Assert.False(platform.IsPackageInstalled("com.other"));
        // The trailing comma leaves an empty entry when the list is split, and that must not make
        // the empty name count as installed.
        Assert.False(platform.IsPackageInstalled(""));
        // Without an App:PackageId setting the default id given to the constructor answers.
        Assert.Equal("org.example.tiny", Make("org.example.tiny").packageId);
    }

    /// <summary>
    /// The first row has both tools on the path and expects the connection editor, which fixes the
    /// order of preference. The expected arguments are joined with spaces, so an empty string means
    /// none were passed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "nm-connection-editor", "gnome-control-center" }, "nm-connection-editor", "")]
    [InlineData(new[] { "gnome-control-center" }, "gnome-control-center", "network")]
    [InlineData(new string[0], null, null)]
    public void Network_settings_use_the_first_tool_found(string[] onPath, string? program, string? args)
    {
        launcher.onPath.UnionWith(onPath);
        var platform = Make();
        // Set by hand so that the Linux behaviour is tested on whichever system runs the tests.
        platform.isLinux = true;

        Assert.Equal(program != null, platform.OpenNetworkSettings());

        if (program == null) Assert.Empty(launcher.started);
        else
        {
            var started = Assert.Single(launcher.started);
            // What gets started must be the path FindOnPath returned, not the bare name.
            Assert.Equal("/usr/bin/" + program, started.program);
            Assert.Equal(args, string.Join(' ', started.args));
        }
    }

    static NetworkState.Interface Nic(OperationalStatus status, NetworkInterfaceType type, bool gateway) => new(status, type, gateway);

    /// <summary>
    /// One interface that meets all three conditions is enough, whatever stands beside it: the
    /// loopback in the second row does not spoil the wireless card. An empty array means offline.
    /// </summary>
    public static TheoryData<NetworkState.Interface[], bool> Interfaces => new()
    {
        { new[] { Nic(OperationalStatus.Up, NetworkInterfaceType.Ethernet, true) }, true },
        { new[] { Nic(OperationalStatus.Up, NetworkInterfaceType.Loopback, false), Nic(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, true) }, true },
        // loopback only, a cable without a gateway, a card that is down, a loopback that claims a gateway
        { new[] { Nic(OperationalStatus.Up, NetworkInterfaceType.Loopback, false) }, false },
        { new[] { Nic(OperationalStatus.Up, NetworkInterfaceType.Ethernet, false) }, false },
        { new[] { Nic(OperationalStatus.Down, NetworkInterfaceType.Ethernet, true) }, false },
        { new[] { Nic(OperationalStatus.Up, NetworkInterfaceType.Loopback, true) }, false },
        { Array.Empty<NetworkState.Interface>(), false },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void Online_means_an_interface_that_is_up_not_loopback_and_has_a_gateway(NetworkState.Interface[] nics, bool online)
    {
        Assert.Equal(online, NetworkState.HasRoute(nics));
    }

    const string Route4Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";
    /// <summary>
    /// The destination and mask are zero, which makes this the default route, and the gateway
    /// column is not zero, so it leads out of the local network.
    /// </summary>
    const string DefaultVia = "eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n";
    /// <summary>
    /// The destination is a single network and the gateway column is zero, so this route reaches
    /// only the neighbours on the link.
    /// </summary>
    const string LinkOnly = "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n";
    /// <summary>
    /// The IPv6 table has no header and separates its columns with spaces. A zero destination with
    /// prefix length 00 is the default route, and the fifth column is the next hop, here not zero.
    /// </summary>
    const string V6DefaultVia = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fd000000000000000000000000000001 00000400 00000002 00000000 00000003     eth0\n";
    const string V6LinkOnly = "fe800000000000000000000000000000 40 00000000000000000000000000000000 00 00000000000000000000000000000000 00000100 00000002 00000000 00000001     eth0\n";

    /// <summary>
    /// The two tables are not treated alike. A null IPv6 table merely adds no routes, while a null
    /// IPv4 table makes the whole answer null, even in the last row, where IPv6 does offer a way
    /// out.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, bool?> KernelFiles => new()
    {
        // IPv4 routes, IPv6 routes, eth0's operstate, eth0's type -> online (null: the table cannot be read)
        { Route4Header + DefaultVia + LinkOnly, "", "up", "1", true },
        { Route4Header + LinkOnly, V6LinkOnly, "up", "1", false },           // on a network, but no way out
        { Route4Header + LinkOnly, V6DefaultVia, "up", "1", true },          // out through IPv6 only
        { Route4Header + DefaultVia, null, "down", "1", false },             // cable out: the route is still listed
        { Route4Header + DefaultVia, null, "unknown", "1", false },
        { Route4Header + DefaultVia, null, "up", "772", false },             // a loopback by type, whatever its name
        { Route4Header + DefaultVia, null, null, null, false },              // the interface has gone
        { Route4Header, null, "up", "1", false },
        { "", null, "up", "1", false },
        { "garbage\n\n\t\t\n", "x y\n", "up", "1", false },
        { null, V6DefaultVia, "up", "1", null },
    };

    [Theory]
    [MemberData(nameof(KernelFiles))]
    public void Linux_reads_its_way_out_from_the_kernels_own_files(string? route4, string? route6, string? state, string? type, bool? online)
    {
        var files = new Dictionary<string, string?>
        {
            ["/proc/net/route"] = route4, ["/proc/net/ipv6_route"] = route6,
            ["/sys/class/net/eth0/operstate"] = state, ["/sys/class/net/eth0/type"] = type,
        };
        // A path that is not in the dictionary gives null, the same as a file listed with a null
        // text.
        Assert.Equal(online, NetworkState.LinuxHasRoute(p => files.GetValueOrDefault(p)));
    }

    [Fact]
    public void Lo_and_odd_names_from_the_routing_table_never_count_and_never_become_other_paths()
    {
        // Both default routes are complete apart from their interface names, and the other paths
        // answer "up", so neither entry is turned down for its link state.
        var asked = new List<string>();
        string? Read(string p)
        {
            asked.Add(p);
            return p switch
            {
                "/proc/net/route" => Route4Header + DefaultVia.Replace("eth0", "lo") + DefaultVia.Replace("eth0", "../../etc"),
                _ => "up",
            };
        }
        Assert.Equal(false, NetworkState.LinuxHasRoute(Read));
        // The false answer alone would not show this: the list proves that no path built from the
        // odd name was even requested.
        Assert.DoesNotContain(asked, p => p.Contains(".."));
    }

    [SkippableFact]
    public void On_this_machine_the_kernel_reader_agrees_with_the_framework()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the kernel reader reads Linux's /proc");
        // The machine need not be online; the two readers only have to give the same answer.
        Assert.Equal(NetworkState.FrameworkHasRoute(), NetworkState.MachineHasRoute());
    }

    [SkippableFact]
    public void The_kernel_reader_reads_afresh_and_after_its_first_read_makes_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the kernel reader reads Linux's /proc");
        // The kept handles read from offset 0 must give what opening the files anew gives.
        static string? Fresh(string p)
        {
            // A missing file or directory raises a kind of IOException and becomes null, the
            // reader's sign for a table it cannot read. Denied access is a different exception and
            // would fail the test.
            try { return File.ReadAllText(p); }
            catch (IOException) { return null; }
        }
        // A null from the kernel reader falls back to the framework's answer, and MachineHasRoute
        // is held to the same result.
        bool expected = NetworkState.LinuxHasRoute(Fresh) ?? NetworkState.FrameworkHasRoute();
        // This call also serves as the first read, whose allocations are allowed, so it has to
        // come before the counting starts.
        Assert.Equal(expected, NetworkState.MachineHasRoute());
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Results are gathered in a bool and asserted only after the second count, which keeps the
        // assertions' own allocations out of the measurement.
        bool again = true;
        for (int i = 0; i < 20; i++) again &= NetworkState.MachineHasRoute() == expected;
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(again);
        Assert.Equal(0, made);
    }

    [SkippableFact]
    public void The_machine_network_state_agrees_with_the_kernel_routing_table()
    {
        Skip.IfNot(File.Exists("/proc/net/route"), "this machine has no /proc/net/route to compare with");
        bool online = NetworkState.MachineHasRoute();
        // On Linux a default IPv4 route through a gateway (destination and gateway columns in hex) means online.
        bool defaultRoute = File.ReadLines("/proc/net/route").Skip(1)
            .Select(l => l.Split('\t', StringSplitOptions.TrimEntries))
            .Any(c => c.Length > 3 && c[0] != "lo" && c[1] == "00000000" && c[2] != "00000000" && (Convert.ToInt32(c[3], 16) & 1) == 1);
        // The check runs one way only. Without an IPv4 default route the machine may still be
        // online through IPv6, so the table then says nothing about the right answer.
        Skip.IfNot(defaultRoute, "the kernel has no default route here, so there is no online answer to check");
        Assert.True(online, "the kernel has a default route, but no interface counted as online");
    }

    [Fact]
    public async Task Reachability_follows_the_network_state_read_off_the_frame()
    {
        var platform = Make();
        bool up = false;
        // The delegate captures the local variable, so changing it later changes what the next
        // refresh reads.
        platform.readNetworkUp = () => up;

        Assert.Equal(NetworkReachability.NotReachable, await platform.RefreshReachability());
        Assert.Equal(NetworkReachability.NotReachable, platform.internetReachability);
        up = true;
        Assert.Equal(NetworkReachability.ReachableViaLocalArea, await platform.RefreshReachability());
        Assert.Equal(NetworkReachability.ReachableViaLocalArea, platform.internetReachability);
        // The second refresh goes from not reachable to reachable, and that change is what must be
        // logged.
        Assert.Contains(log.lines, l => l.message == "internet reachable again");
    }

    [Fact]
    public void Asking_for_reachability_never_waits_for_the_network_state()
    {
        var platform = Make();
        // Holds the background read open while the test thread keeps asking. If the property
        // waited for the read, the first question would stall and then give the wrong answer.
        using var gate = new ManualResetEventSlim();
        int reads = 0;
        platform.readNetworkUp = () =>
        {
            Interlocked.Increment(ref reads);
            // The time limit keeps a failing test from blocking the reading thread forever.
            gate.Wait(TimeSpan.FromSeconds(10));
            return false;
        };

        // A frame asks many times while the one refresh it started is still reading: each answer is the cached one.
        for (int i = 0; i < 1000; i++) Assert.Equal(NetworkReachability.ReachableViaLocalArea, platform.internetReachability);
        gate.Set();
        // The refresh may not have begun by the time the loop ends, so the test waits for its read
        // to be counted.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref reads) == 1, 5000));
        Assert.True(SpinWait.SpinUntil(() => platform.internetReachability == NetworkReachability.NotReachable, 5000));
        // The questions asked while spinning count as well: neither they nor the thousand before
        // may have started a second read.
        Assert.Equal(1, Volatile.Read(ref reads));
    }

    /// <summary>
    /// In the forced rows the machine reports the opposite of the setting, so only the setting can
    /// produce the expected answer. The values auto and nonsense both leave the decision to the
    /// machine.
    /// </summary>
    [Theory]
    [InlineData("offline", true, NetworkReachability.NotReachable)]
    [InlineData("online", false, NetworkReachability.ReachableViaLocalArea)]
    [InlineData("OFFLINE", true, NetworkReachability.NotReachable)]
    [InlineData("auto", false, NetworkReachability.NotReachable)]
    [InlineData("nonsense", false, NetworkReachability.NotReachable)]
    public async Task The_network_setting_forces_online_or_offline(string setting, bool machineUp, NetworkReachability expected)
    {
        var platform = Make((DesktopPlatform.NetworkSettingKey, setting));
        platform.readNetworkUp = () => machineUp;

        await platform.RefreshReachability();

        Assert.Equal(expected, platform.internetReachability);
    }

    [Fact]
    public async Task Forcing_through_the_platform_wins_over_the_machine()
    {
        var platform = Make();
        platform.readNetworkUp = () => true;
        platform.forcedReachability = NetworkReachability.NotReachable;

        // The forced value shows at once, before a refresh has run, and a refresh does not
        // override it. Setting it back to null returns the decision to readNetworkUp.
        Assert.Equal(NetworkReachability.NotReachable, platform.internetReachability);
        Assert.Equal(NetworkReachability.NotReachable, await platform.RefreshReachability());
        platform.forcedReachability = null;
        Assert.Equal(NetworkReachability.ReachableViaLocalArea, await platform.RefreshReachability());
    }

    [Fact]
    public void Vibrate_logs_and_shakes_the_window_for_that_long()
    {
        var platform = Make();
        var shakes = new List<float>();
        platform.shakeHook = shakes.Add;

        platform.Vibrate(55);

        // The hook takes seconds: 55 ms becomes 0.055. Single also proves that it was called just
        // once.
        Assert.Equal(0.055f, Assert.Single(shakes));
        Assert.Contains(log.lines, l => l.message == "vibrate 55 ms");
    }
}
