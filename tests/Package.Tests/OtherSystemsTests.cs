/*
 * Examines the packages for other systems from the machine that runs the tests. The zips are
 * opened in place, Bytes takes single entries into memory, and their headers are decoded there and
 * compared with what each format requires. AssertContent holds the rules for the content folder
 * that the Windows and macOS zips share. The checksum test also covers the Linux artefacts, and
 * the Wine test is the one that starts the game. The tests share no state and can run in any
 * order.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using System.Text;

namespace Curbside.Package.Tests;

/// <summary>The Windows and macOS archives: their layout, the executables' headers and resources, and the checksums.</summary>
public class OtherSystemsTests
{
    /// <summary>
    /// The content prefix must end in a slash, because names are appended to it directly:
    /// "Curbside/content/" gives "Curbside/content/levels/". Entry names are compared exactly, case
    /// included.
    /// </summary>
    static void AssertContent(ZipArchive zip, string content)
    {
        // The count is a lower bound, so adding levels needs no change here.
        Assert.True(zip.Entries.Count(e => e.FullName.StartsWith(content + "levels/", StringComparison.Ordinal) && e.FullName.EndsWith(".json", StringComparison.Ordinal)) >= 85,
            "the level files are not all there");
        foreach (var f in new[] { "settings.json", "ads.json", "icon.png", "crossad/CrossAd.json" })
            Assert.True(zip.GetEntry(content + f) != null, $"{content}{f} is missing");
        Assert.Contains(zip.Entries, e => e.FullName.StartsWith(content + "fonts/", StringComparison.Ordinal) && e.FullName.EndsWith(".ttf", StringComparison.Ordinal));
    }

    /// <summary>
    /// A compressed entry can only be read forwards, while the callers jump to offsets, so the
    /// whole unpacked entry is copied into memory.
    /// </summary>
    static byte[] Bytes(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>The type ids of a PE file's resources (3 icon, 14 icon group, 16 version).</summary>
    static HashSet<int> ResourceTypes(byte[] exe)
    {
        using var pe = new PEReader(new MemoryStream(exe));
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        // Checked before the lookup, since an empty directory entry has no address to follow.
        Assert.True(dir.Size > 0, "the executable has no resources");
        // The data starts at the resource directory's address and runs on to the end of its
        // section, so offset 0 is the root directory.
        var data = pe.GetSectionData(dir.RelativeVirtualAddress).GetContent().ToArray();
        // The root directory has a 16-byte header, with the count of named entries at offset 12
        // and of numbered ones at 14.
        int named = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(14));
        var types = new HashSet<int>();
        // Entries are 8 bytes each and the named ones come first. With 1 named and 3 numbered, i
        // runs from 1 to 3 and the ids are read at offsets 24, 32 and 40; the other half of each
        // entry, which points to its contents, is not needed.
        for (int i = named; i < named + ids; i++) types.Add((int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16 + i * 8)));
        return types;
    }

    [Fact]
    public void Windows_zip_holds_the_game_with_its_icon_version_raylib_and_content()
    {
        string v = Dist.Version;
        using var zip = ZipFile.OpenRead(Dist.File($"curbside-{v}-win-x64.zip"));
        // GetEntry gives null for an absent name; throwing here makes that a test failure that
        // names the file.
        var exe = Bytes(zip.GetEntry("Curbside/Curbside.exe") ?? throw new Xunit.Sdk.XunitException("no Curbside/Curbside.exe"));
        Assert.NotNull(zip.GetEntry("Curbside/raylib.dll"));
        Assert.NotNull(zip.GetEntry("Curbside/coreclr.dll"));
        AssertContent(zip, "Curbside/content/");

        using (var pe = new PEReader(new MemoryStream(exe)))
        {
            Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);
            // A game's window, with no console window beside it.
            Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        }
        var types = ResourceTypes(exe);
        // A superset is enough, so further resource types do no harm, and the message lists the
        // ones found.
        Assert.True(types.IsSupersetOf([3, 14, 16]), $"resource types {string.Join(",", types)}: the icon or the version is missing");
        // The version resource names this release.
        Assert.True(exe.AsSpan().IndexOf(Encoding.Unicode.GetBytes(v)) >= 0, $"version {v} is not in the executable's resources");
    }

    /// <summary>
    /// The number beside each rid is its Mach-O processor type: 0x01000000 marks 64-bit, and the
    /// low part is the family, 12 for ARM and 7 for x86.
    /// </summary>
    [Theory]
    [InlineData("osx-arm64", 0x0100000C)]
    [InlineData("osx-x64", 0x01000007)]
    public void Mac_zip_is_an_app_bundle_for_its_processor(string rid, int cpu)
    {
        string v = Dist.Version;
        using var zip = ZipFile.OpenRead(Dist.File($"Curbside-{v}-{rid}.zip"));
        var plist = Encoding.UTF8.GetString(Bytes(zip.GetEntry("Curbside.app/Contents/Info.plist") ?? throw new Xunit.Sdk.XunitException("no Info.plist")));
        // The plist is matched as text, not parsed: each key and its value must stand together
        // with no space or line break between them.
        Assert.Contains("<key>CFBundleExecutable</key><string>Curbside</string>", plist);
        Assert.Contains($"<key>CFBundleShortVersionString</key><string>{v}</string>", plist);
        Assert.Contains("<key>CFBundleIconFile</key><string>curbside.icns</string>", plist);

        // The libraries are checked along with the executable, because a process cannot load a
        // library built for another processor.
        foreach (var name in new[] { "Curbside.app/Contents/MacOS/Curbside", "Curbside.app/Contents/MacOS/libraylib.dylib", "Curbside.app/Contents/MacOS/libcoreclr.dylib" })
        {
            var entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");
            var head = Bytes(entry);
            // This is the signature of a 64-bit Mach-O file for one processor, stored as the bytes
            // CF FA ED FE; a universal binary starts differently and would fail. The processor
            // type follows at offset 4.
            Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(head));
            Assert.Equal(cpu, BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4)));
        }
        // The executable keeps its execute bits through the zip (the Unix mode is in the high half).
        int mode = zip.GetEntry("Curbside.app/Contents/MacOS/Curbside")!.ExternalAttributes >>> 16;
        // The mask picks the execute bits of owner, group and others, and one of them is enough:
        // 755 passes, 644 leaves zero.
        Assert.True((mode & 0b001_001_001) != 0, $"mode {Convert.ToString(mode, 8)} is not executable");
        var icns = Bytes(zip.GetEntry("Curbside.app/Contents/Resources/curbside.icns") ?? throw new Xunit.Sdk.XunitException("no icon"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        AssertContent(zip, "Curbside.app/Contents/Resources/content/");
        // The content belongs in Resources alone; a single file of it beside the executable fails.
        Assert.DoesNotContain(zip.Entries, e => e.FullName.StartsWith("Curbside.app/Contents/MacOS/content/", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_artefact_has_its_checksum_beside_it()
    {
        string v = Dist.Version;
        // The names are listed by hand, and their case and separators differ between systems, so a
        // new artefact has to be added here.
        foreach (var name in new[] { $"curbside-{v}-linux-x64.tar.gz", $"curbside_{v}_amd64.deb", $"curbside-{v}-win-x64.zip", $"Curbside-{v}-osx-arm64.zip", $"Curbside-{v}-osx-x64.zip" })
        {
            using var s = File.OpenRead(Dist.File(name));
            var hash = Convert.ToHexStringLower(SHA256.HashData(s));
            // The line has the form sha256sum writes: lower-case hex, two spaces, the bare file
            // name and a newline. The comparison is exact, so a folder in the name or a missing
            // newline fails.
            Assert.Equal($"{hash}  {name}\n", File.ReadAllText(Dist.File(name + ".sha256")));
        }
    }

    /// <summary>Debian's Wine runs the Windows build in the same X server: it must reach the board and keep its data in %LOCALAPPDATA%\Curbside.</summary>
    [Fact]
    public void Windows_build_reaches_the_board_under_wine()
    {
        const string wine = "/usr/lib/wine/wine64";
        // A machine without Wine fails here and is not passed over.
        Assert.True(File.Exists(wine), "Wine is not installed (apt-get install wine wine64; .ci/run does)");
        var home = Dist.TempDir("wine");
        Dist.Tool("unzip", "-q", Dist.File($"curbside-{Dist.Version}-win-x64.zip"), "-d", home);
        var shot = Path.Combine(home, "board.png");
        // Wine's drive and registry live inside the test's own folder, so they go with it at the
        // end.
        var prefix = Path.Combine(home, "prefix");
        var env = new Dictionary<string, string>(Dist.NoAds)
        {
            // Wine's own programs (wineserver, the prefix set-up) are found through the path; the game needs nothing there.
            ["PATH"] = "/usr/bin:/bin", ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all",
        };
        // Wine shows the Unix root as drive Z:, so /tmp/a/board.png is passed as
        // Z:\tmp\a\board.png, and AssertBoard reads the same file by its Unix path. The time limit
        // must cover Wine's setting up of the prefix as well as the game.
        var r = Dist.Run(wine, [Path.Combine(home, "Curbside", "Curbside.exe"), "--quick-load", "--shot", "Z:" + shot.Replace('/', '\\'), "--after", "8"],
            home, env, workDir: home, timeoutSeconds: 300);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stdout}\n{r.stderr}");
        Dist.AssertBoard(shot);
        // Wine names the profile after $USER, which the run sets to "player".
        var data = Path.Combine(prefix, "drive_c", "users", "player", "AppData", "Local", "Curbside");
        // drive_c in the prefix is the game's C:, which makes this the Unix path of its local data
        // folder.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), $"no preferences in {data}");
        Directory.Delete(home, recursive: true);
    }
}
