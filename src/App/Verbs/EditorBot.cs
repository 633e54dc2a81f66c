using System.Diagnostics;
using Curbside.Game;
using Curbside.Game.CreateMap;

namespace Curbside.App.Verbs;

/// <summary>
/// The editor's bot: the app's own `autoplay` verb in a child process (its heap and collector apart from the
/// window's), on a folder holding the level folder's files with the edited level in its asset's place, so the
/// window never waits for it and the plays are exactly those of `autoplay --levels N --seeds 20` on that folder.
/// </summary>
public static class EditorBot
{
    /// <summary>Plays <paramref name="request"/> with the files of <paramref name="levelDir"/> around it; returns the JSON report.</summary>
    /// <param name="jobs">worker plays at once; by default half the cores, so the designer's window keeps drawing beside them</param>
    public static async Task<string> Run(VerdictRequest request, string levelDir, string scratch, CancellationToken cancel, int? jobs = null)
    {
        string dir = Path.Combine(scratch, $"verdict-{Environment.ProcessId}-{Guid.NewGuid():N}"[..32]);
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(levelDir, "*.json"))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)), overwrite: true);
            File.WriteAllText(Path.Combine(dir, request.fileName), request.levelText);

            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The app as its own executable runs itself; anything else (the dotnet host, a test host) runs the app's dll through dotnet.
            string dll = typeof(EditorBot).Assembly.Location;
            string? self = Environment.ProcessPath;
            bool own = self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(dll);
            psi.FileName = own ? self! : self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            if (!own) psi.ArgumentList.Add(dll);
            foreach (var a in new[]
            {
                "autoplay", "--levels", string.Join(",", request.levels), "--seeds", request.seeds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--first-seed", request.firstSeed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--level-dir", dir, "--json",
                "--jobs", (jobs ?? Math.Max(1, Environment.ProcessorCount / 2)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the bot could not be started");
            var stdout = p.StandardOutput.ReadToEndAsync(cancel);
            var stderr = p.StandardError.ReadToEndAsync(cancel);
            await p.WaitForExitAsync(cancel).ConfigureAwait(false);
            string output = await stdout.ConfigureAwait(false);
            string errors = await stderr.ConfigureAwait(false);
            if (p.ExitCode != 0 && output.Trim().Length == 0)
                throw new InvalidOperationException($"the bot stopped with exit {p.ExitCode}: {errors.Trim().Split('\n').LastOrDefault()}");
            return output;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
