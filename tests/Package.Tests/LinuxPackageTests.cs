/*
 * Plays each Linux package from install to removal: an artefact found by Dist is unpacked or
 * installed, the game is run through Dist.Run with a picture requested, and AssertPlayed judges
 * the run. Both tests take a Listing of the install folder before play and compare it afterwards,
 * so a game that writes beside its own files fails. The steps within a test build on one another
 * and cannot be reordered. The temporary home is deleted in the last step, so a failed assertion
 * leaves it behind. The .deb test changes the machine itself and removes the package in a finally
 * block.
 */
namespace Curbside.Package.Tests;

/// <summary>The Linux tarball and .deb, installed on this machine and played as a player would, with no .NET on the path.</summary>
public class LinuxPackageTests
{
    /// <summary>
    /// The file named by shot is what AssertPlayed opens afterwards, so the same path must go to
    /// both.
    /// </summary>
    static string[] Board(string shot) => ["--quick-load", "--shot", shot, "--after", "6"];

    /// <summary>
    /// Sorted by ordinal value because the file system promises no order, and two listings are
    /// compared element by element. It holds names only: an added, removed or renamed entry shows,
    /// changed contents do not.
    /// </summary>
    static string[] Listing(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The exit code comes first, so a crash is reported with the game's own output and not as a
    /// missing picture. installDir must be the real folder, not that of a link, since it is
    /// compared with the path of the runtime that was loaded.
    /// </summary>
    static void AssertPlayed(Dist.Result r, string shot, string installDir)
    {
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}\n{r.stdout}\n{r.stderr}");
        Dist.AssertBoard(shot);
        // The runtime came with the package, not from a .NET on this machine.
        Assert.Equal(Path.Combine(installDir, "libcoreclr.so"), r.coreclr);
    }

    [Fact]
    public void Tarball_plays_unpacked_and_installed_for_the_user_then_uninstalls()
    {
        string v = Dist.Version;
        var home = Dist.TempDir("tar");
        Dist.Tool("tar", "xzf", Dist.File($"curbside-{v}-linux-x64.tar.gz"), "-C", home);
        // The archive brings its own top folder: version 1.2.3 unpacks to curbside-1.2.3-linux-x64
        // under home.
        var unpacked = Path.Combine(home, $"curbside-{v}-linux-x64");
        foreach (var f in new[] { "Curbside", "curbside.png", "curbside.desktop", "install.sh", "uninstall.sh", "content/icon.png", "content/settings.json", "libraylib.so" })
            Assert.True(File.Exists(Path.Combine(unpacked, f)), $"{f} is not in the tarball");
        var before = Listing(unpacked);

        // Straight from the unpacked folder, started from elsewhere: the data goes to $XDG_DATA_HOME/curbside.
        var xdg = Path.Combine(home, "xdg");
        // The picture goes outside the unpacked folder, or it would itself change the listing
        // compared below.
        var shot = Path.Combine(home, "unpacked.png");
        // NoAds is copied before the variable is added, so the shared dictionary stays as it is
        // for other runs. lookAtWindowAfter fills r.window, which the title and icon checks need.
        var r = Dist.Run(Path.Combine(unpacked, "Curbside"), Board(shot), home, new Dictionary<string, string>(Dist.NoAds) { ["XDG_DATA_HOME"] = xdg },
            lookAtWindowAfter: 3);
        AssertPlayed(r, shot, unpacked);
        // The window has the game's title and its icon (256 by 256, from content/icon.png).
        Assert.Contains("WM_NAME(STRING) = \"Curbside\"", r.window);
        // The newline closes the match: without it a height of 2560 would pass too.
        Assert.Contains("_NET_WM_ICON(CARDINAL) = 256, 256\n", r.window);
        Assert.True(File.Exists(Path.Combine(xdg, "curbside", "prefs.json")), "no preferences in $XDG_DATA_HOME/curbside");
        Assert.True(File.Exists(Path.Combine(xdg, "curbside", "logs", "curbside.log")));
        Assert.Equal(before, Listing(unpacked));

        // install.sh: the game under ~/.local, a command and a menu entry with the icon.
        var tools = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin" };
        r = Dist.Run("/bin/sh", [Path.Combine(unpacked, "install.sh")], home, tools, display: false);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        var lib = Path.Combine(home, ".local", "lib", "curbside");
        var command = Path.Combine(home, ".local", "bin", "curbside");
        var entry = Path.Combine(home, ".local", "share", "applications", "curbside.desktop");
        var icon = Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "curbside.png");
        // LinkTarget is the text stored in the link, so a relative link to the same file would
        // fail.
        Assert.Equal(Path.Combine(lib, "Curbside"), new FileInfo(command).LinkTarget);
        var desktop = File.ReadAllText(entry);
        Assert.Contains($"Exec={lib}/Curbside\n", desktop);
        Assert.Contains("Icon=curbside\n", desktop);
        Assert.Contains("Categories=Game;", desktop);
        Assert.True(File.Exists(icon));

        r = Dist.Run(command, ["--version"], home, display: false);
        Assert.Equal(0, r.exitCode);
        // What follows the plus sign is left open.
        Assert.StartsWith($"Curbside {v} (build {v}+", r.stdout);

        // The menu's command, with no XDG_DATA_HOME: the data goes to ~/.local/share/curbside.
        shot = Path.Combine(home, "installed.png");
        // Started through the link and from a folder other than the install folder, so the game
        // has to find its content without the working directory.
        r = Dist.Run(command, Board(shot), home, Dist.NoAds, workDir: Path.Combine(home, ".local"));
        AssertPlayed(r, shot, lib);
        var data = Path.Combine(home, ".local", "share", "curbside");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "no preferences in ~/.local/share/curbside");

        // The installed copy of the script runs here, and it has to remove the folder it lies in.
        r = Dist.Run("/bin/sh", [Path.Combine(lib, "uninstall.sh")], home, tools, display: false);
        Assert.True(r.exitCode == 0, r.stdout + r.stderr);
        Assert.False(Directory.Exists(lib));
        // The link itself must be gone, not only its target: LinkTarget reads a link without
        // following it, so a dangling one still counts as left behind.
        Assert.False(File.Exists(command) || new FileInfo(command).LinkTarget != null);
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
        // The player's progress stays.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Directory.Delete(home, recursive: true);
    }

    [Fact]
    public void Deb_installs_plays_from_its_read_only_folder_as_another_user_and_removes()
    {
        // Without root the test fails here and is not skipped; dpkg -i and the chown below depend
        // on it.
        Assert.True(Environment.UserName == "root", "installing the .deb needs root (CI runs as root)");
        string v = Dist.Version;
        var deb = Dist.File($"curbside_{v}_amd64.deb");
        // With several fields asked for, dpkg-deb prints each as "Name: value"; with one it would
        // print the bare value and the checks below would not match.
        var info = Dist.Tool("dpkg-deb", "--field", deb, "Package", "Version", "Architecture");
        Assert.Contains("Package: curbside", info);
        Assert.Contains($"Version: {v}", info);
        Assert.Contains("Architecture: amd64", info);

        Dist.Tool("dpkg", "-i", deb);
        try
        {
            Assert.Equal("/opt/curbside/Curbside", new FileInfo("/usr/bin/curbside").LinkTarget);
            Assert.Contains("Exec=/usr/bin/curbside\n", File.ReadAllText("/usr/share/applications/curbside.desktop"));
            Assert.True(File.Exists("/usr/share/icons/hicolor/256x256/apps/curbside.png"));
            var before = Listing("/opt/curbside");

            // A user who cannot write into /opt/curbside (nobody): the install folder is read-only to the game.
            var home = Dist.TempDir("deb");
            // 65534 is nobody's user and group id on Debian. The folder was made by root, so
            // without this the game could save neither its preferences nor the picture.
            Dist.Tool("chown", "-R", "65534:65534", home);
            var shot = Path.Combine(home, "board.png");
            var r = Dist.Run("/usr/bin/curbside", Board(shot), home, Dist.NoAds, asNobody: true);
            AssertPlayed(r, shot, "/opt/curbside");
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "curbside", "prefs.json")), "no preferences in ~/.local/share/curbside");
            Assert.Equal(before, Listing("/opt/curbside"));
            Directory.Delete(home, recursive: true);
        }
        finally
        {
            // Removal goes by package name, not by file, and happens even when an assertion above
            // failed. The checks after this block are reached only if everything inside it passed.
            Dist.Tool("dpkg", "-r", "curbside");
        }
        Assert.False(Directory.Exists("/opt/curbside"), "dpkg -r left /opt/curbside");
        Assert.False(File.Exists("/usr/bin/curbside"));
        Assert.False(File.Exists("/usr/share/applications/curbside.desktop"));
    }
}
