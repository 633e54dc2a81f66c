// Run inside the app (DOTNET_STARTUP_HOOKS names this test assembly): writes the name of every assembly the
// process loads to the file LoadedAssembliesHook.FileVariable names. Only framework types are used here, so
// nothing of the test framework is loaded into the app with it.
internal static class StartupHook
{
    public static void Initialize()
    {
        var path = System.Environment.GetEnvironmentVariable(Curbside.App.Tests.LoadedAssembliesHook.FileVariable);
        if (string.IsNullOrEmpty(path)) return;
        var writer = new System.IO.StreamWriter(path) { AutoFlush = true };
        lock (writer)
        {
            System.AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
            {
                lock (writer) writer.WriteLine(e.LoadedAssembly.GetName().Name);
            };
            foreach (var a in System.AppDomain.CurrentDomain.GetAssemblies()) writer.WriteLine(a.GetName().Name);
        }
    }
}

namespace Curbside.App.Tests
{
    static class LoadedAssembliesHook
    {
        public const string FileVariable = "CURBSIDE_TEST_LOADED_ASSEMBLIES";
    }

    public class LoadedAssembliesTests
    {
        /// <summary>
        /// What a player's plain window run must never load: each costs resident memory (and start-up) for work
        /// the game does not do, and each was loaded once by accident (a digest, a by-name call, an HTTP client
        /// made up front, a process query, the full command-line parser).
        /// </summary>
        static readonly string[] NeverInPlainRun =
        [
            "System.Security.Cryptography", "System.Net.Http", "System.Linq.Expressions", "System.Reflection.Emit",
            "System.Diagnostics.Process", "System.Net.NetworkInformation", "System.CommandLine",
        ];

        [Fact]
        public void A_plain_window_run_loads_none_of_the_libraries_play_does_not_need()
        {
            var data = AppProcess.TempDir();
            var list = System.IO.Path.Combine(data, "loaded.txt");
            var hook = typeof(LoadedAssembliesTests).Assembly.Location;
            var r = AppProcess.Run(["--data-dir", data, "--quick-load", "--level", "3", "--frames", "180"], timeoutSeconds: 90,
                underXvfb: true, env: new Dictionary<string, string> { ["DOTNET_STARTUP_HOOKS"] = hook, [LoadedAssembliesHook.FileVariable] = list });
            Assert.True(r.exitCode == 0, r.stdout + r.stderr);
            var loaded = System.IO.File.ReadAllLines(list).ToHashSet();
            // The hook saw the run: the game's own assemblies and the window's are there.
            Assert.Contains("Curbside.Game", loaded);
            Assert.Contains("Raylib-cs", loaded);
            var wrong = NeverInPlainRun.Where(loaded.Contains).ToList();
            Assert.True(wrong.Count == 0, "loaded: " + string.Join(", ", wrong));
        }
    }
}
