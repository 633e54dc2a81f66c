using System.Globalization;
using System.Runtime.InteropServices;
using Curbside.App.Recording;
using Curbside.Engine;
using Curbside.Engine.Storage;

namespace Curbside.App.Crash;

/// <summary>
/// What a crash leaves in the data folder: <c>crash-TIME/</c> with the exception, the log's last lines, the build
/// and the play so far as a recording (<c>play.rec</c>, which <c>replay</c> plays back headless to the same
/// exception). The next launch tells the player where the report is, once.
/// </summary>
public static class CrashReport
{
    public const string Prefix = "crash-";
    public const string RecordingFile = "play.rec";
    /// <summary>Written into a report's folder once a launch has told the player about it.</summary>
    const string SeenFile = "seen";

    /// <summary>Writes the report; returns its folder, or null when even that failed (the log says why).</summary>
    public static string? Write(DataPaths paths, Exception e, PlayRecording? play, LogTail? tail, DateTime? at = null)
    {
        var when = at ?? DateTime.UtcNow;
        try
        {
            string dir = Path.Combine(paths.root, Prefix + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            for (int n = 2; Directory.Exists(dir); n++)
                dir = Path.Combine(paths.root, Prefix + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "exception.txt"), e + "\n");
            File.WriteAllText(Path.Combine(dir, "build.txt"),
                $"Curbside {PlayRecording.ReleaseVersion}\n" +
                $"build {PlayRecording.BuildVersion}\n" +
                $"system {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}\n" +
                $"time {when.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)}\n" +
                (play?.frames is long f ? $"frames {f}\n" : ""));
            File.WriteAllText(Path.Combine(dir, "log.txt"), tail?.Text() ?? "");
            play?.Save(Path.Combine(dir, RecordingFile));
            return dir;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the crash report into {paths.root}: {io.Message}");
            return null;
        }
    }

    /// <summary>
    /// The play so far as a recording; null when it cannot be read (a worker's failure reads the game thread's
    /// trail while that thread goes on writing it, so a torn copy is left out rather than written half).
    /// </summary>
    public static PlayRecording? PlaySoFar(PlayTrail? trail, PlayRecorder? recorder, string ending)
    {
        try { return trail?.ToCrashRecording(ending) ?? recorder?.recording; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error($"the play's recording could not be copied into the crash report: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The newest report no launch has told the player about, marked as told; null when there is none. A folder
    /// that cannot be marked is still told about, at most on every launch (no harm: it is the same message).
    /// </summary>
    public static string? TakeUnseen(DataPaths paths)
    {
        string[] dirs;
        try { dirs = Directory.GetDirectories(paths.root, Prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        string? newest = null;
        foreach (var d in dirs.OrderBy(d => d, StringComparer.Ordinal))
        {
            if (File.Exists(Path.Combine(d, SeenFile))) continue;
            newest = d;
            try { File.WriteAllText(Path.Combine(d, SeenFile), ""); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return newest;
    }

    /// <summary>The player's notice of the last crash: short, with the folder to send us.</summary>
    public static string Notice(string dir)
    {
        // The folder on its own lines, smaller: a data folder's path is wider than the notice box.
        var parent = Path.GetDirectoryName(dir) ?? "";
        return $"Curbside stopped unexpectedly last time.\nA report is in\n<size=40>{parent}{Path.DirectorySeparatorChar}\n{Path.GetFileName(dir)}</size>";
    }

    /// <summary>Puts the notice up once the play screen has its notice box (a few frames after it is built).</summary>
    public static void ShowWhenReady(World world, string text)
    {
        int readyFrames = 0;
        bool shown = false;
        world.AddFrameEndHook(() =>
        {
            if (shown) return;
            var message = Game.Mng.ins is { isDestroyed: false } mng ? mng.ui?.message : null;
            if (message == null || message.isDestroyed) { readyFrames = 0; return; }
            if (++readyFrames < 30) return;
            shown = true;
            message.text.richText = true;
            message.Initialized(text);
        });
    }
}
