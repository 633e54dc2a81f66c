/*
 * Checks that DataPaths.PlatformRoot builds the expected data folder from an operating system, an
 * environment lookup and a home folder, with the names taken from Identity.Curbside.
 */
using Curbside.Engine.Storage;

namespace Curbside.App.Tests;

// The game's data folder is where packaging, players' backups and support instructions expect it.
public class IdentityTests
{
    [Theory]
    [InlineData(DataPaths.Os.Linux, "/x/data", "/home/p", "/x/data/curbside")]
    [InlineData(DataPaths.Os.Linux, null, "/home/p", "/home/p/.local/share/curbside")]
    [InlineData(DataPaths.Os.Windows, null, @"C:\Users\p", @"C:\Users\p\AppData\Local\Curbside")]
    [InlineData(DataPaths.Os.MacOS, null, "/Users/p", "/Users/p/Library/Application Support/Curbside")]
    public void The_game_keeps_its_data_in_its_own_named_folder(DataPaths.Os os, string? xdg, string home, string expected)
    {
        // Other names read as unset; a null xdg makes the Linux row expect .local/share under
        // home.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, DataPaths.PlatformRoot(os, Env, home, Identity.Curbside));
    }
}
