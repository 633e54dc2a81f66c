/*
 * Checks what a path points at before it is read or written, using real folders, devices and pipes
 * instead of fakes. Each FileCheck method asked for a problem returns null when the path will do,
 * or a message, and the tests look for a fragment of that message. A private helper makes the
 * named pipe, so the tests need a system with mkfifo and /dev.
 */
using System.Diagnostics;
using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests;

/// <summary>Paths handed to a reader: only a regular file within the limit is read; a pipe or a device never is.</summary>
public class FileCheckTests
{
    /// <summary>
    /// Runs mkfifo and waits for it, then asserts exit code 0, so a pipe that could not be made
    /// fails here and not as a confusing answer from FileCheck.
    /// </summary>
    static string Fifo(TempDir dir)
    {
        string path = dir.File("pipe.json");
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("missing.json", "does not exist")]
    [InlineData("folder", "a folder")]
    [InlineData("/dev/zero", "character device")]
    [InlineData("/dev/null", "character device")]
    [InlineData("fifo", "named pipe")]
    [InlineData("big.json", "over the limit of 10")]
    [InlineData("ok.json", null)]
    public void Only_a_regular_file_within_the_limit_is_read(string name, string? problem)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("folder"));
        // Eleven bytes, one more than the limit of 10.
        File.WriteAllText(dir.File("big.json"), "12345678901");
        // The byte order mark takes three bytes and the braces two, so 5 of 10 are used. The text
        // read back must come without the mark.
        File.WriteAllText(dir.File("ok.json"), "\uFEFF{}");
        // The empty name and the device paths go in as they stand, because joining "" to the
        // temporary folder would give the folder itself.
        string path = name switch
        {
            "" or "/dev/zero" or "/dev/null" => name,
            "fifo" => Fifo(dir),
            _ => dir.File(name),
        };

        var found = FileCheck.FileProblem(path, 10);

        if (problem == null)
        {
            Assert.Null(found);
            Assert.Equal("{}", FileCheck.ReadAllText(path, 10));
            return;
        }
        Assert.Contains(problem, found);
        // The read refuses before opening: a pipe with no writer would block the open itself.
        Assert.Throws<UnreadableFileException>(() => FileCheck.ReadAllBytes(path, 10));
    }

    [Fact]
    public void Folders_and_outputs_are_told_apart_from_files_and_special_files()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("a.json"), "{}");
        Assert.Null(FileCheck.FolderProblem(dir.path));
        Assert.Contains("a file", FileCheck.FolderProblem(dir.File("a.json")));
        Assert.Contains("does not exist", FileCheck.FolderProblem(dir.File("nope")));
        Assert.Contains("empty", FileCheck.FolderProblem(""));
        Assert.Contains("not a folder", FileCheck.FolderProblem("/dev/zero"));

        Assert.Null(FileCheck.OutputProblem(dir.File("a.json")));       // replaced
        Assert.Null(FileCheck.OutputProblem(dir.File("new.json")));
        Assert.Contains("a folder", FileCheck.OutputProblem(dir.path));
        Assert.Contains("does not exist", FileCheck.OutputProblem(dir.File("no/such/new.json")));
        Assert.Contains("empty", FileCheck.OutputProblem(" "));
        Assert.Contains("named pipe", FileCheck.OutputProblem(Fifo(dir)));

        Assert.Null(FileCheck.OutputFolderProblem(dir.File("to-be-made")));
        Assert.Contains("a file", FileCheck.OutputFolderProblem(dir.File("a.json")));
    }
}
