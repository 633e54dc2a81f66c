using Curbside.Engine.Storage;

namespace Curbside.App.Verbs;

/// <summary>
/// The paths of a command line, checked before a verb starts: what it reads exists and is a regular file within its
/// reader's limit (or a folder), what it writes can be written. A refusal is one line naming the option; the verb
/// then exits with 2.
/// </summary>
public static class PathArgs
{
    /// <summary>The first problem of the checks, as the line to print, or null when every path will do.</summary>
    public static string? First(params string?[] problems)
    {
        // No LINQ: a plain run checks its paths too, and keeps System.Linq unloaded.
        foreach (var p in problems)
            if (p != null) return p;
        return null;
    }

    public static string? File(string what, string? path, long maxBytes) => Say(what, path, FileCheck.FileProblem(path, maxBytes));
    public static string? Folder(string what, string? path) => Say(what, path, FileCheck.FolderProblem(path));
    public static string? Output(string what, string? path) => Say(what, path, FileCheck.OutputProblem(path));
    public static string? OutputFolder(string what, string? path) => Say(what, path, FileCheck.OutputFolderProblem(path));

    /// <summary>As the others, for an option that may be left out (null is fine; an empty text is not).</summary>
    public static string? IfGiven(string? path, Func<string, string?> check) => path == null ? null : check(path);

    static string? Say(string what, string? path, string? problem) => problem == null ? null : $"{what} \"{Shown(path)}\": {problem}.";

    // A path from the command line goes into a message: one line, not too long.
    static string Shown(string? path)
    {
        path ??= "";
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < path.Length && i < 120; i++) s.Append(char.IsControl(path[i]) ? '?' : path[i]);
        return path.Length > 120 ? s + "..." : s.ToString();
    }

    /// <summary>Prints the problem (if any) to standard error; true when there was one.</summary>
    public static bool Refused(string? problem)
    {
        if (problem == null) return false;
        Console.Error.WriteLine(problem);
        return true;
    }
}
