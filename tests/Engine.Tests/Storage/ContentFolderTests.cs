using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests;

public class ContentFolderTests
{
    // The folder layouts the game ships in: a plain folder (Linux, Windows) and a macOS bundle.
    [Theory]
    [InlineData("app", "app/content", "app", "app/content")]
    [InlineData("Curbside.app/Contents/MacOS", "Curbside.app/Contents/Resources/content", "Curbside.app/Contents/MacOS", "Curbside.app/Contents/Resources/content")]
    // Both there: the one beside the executable wins (a developer's build inside a bundle-like tree).
    [InlineData("b/MacOS", "b/MacOS/content,b/Resources/content", "b/MacOS", "b/MacOS/content")]
    // Neither: the name beside the executable, so a message about a missing file names the expected place.
    [InlineData("bare", "", "bare", "bare/content")]
    public void Content_is_found_from_the_executable(string exeDir, string made, string from, string expected)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.path, exeDir));
        foreach (var d in made.Split(',', StringSplitOptions.RemoveEmptyEntries)) Directory.CreateDirectory(Path.Combine(dir.path, d));
        Assert.Equal(Path.Combine(dir.path, expected), ContentFolder.Find(Path.Combine(dir.path, from)));
    }
}
