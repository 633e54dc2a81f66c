namespace Curbside.Engine;

/// <summary>
/// The game's log: ordinary lines for progress and most load failures, error lines for failures the
/// player may notice. Lines go to every sink (the console and the log file by default).
/// Never pass a secret (an SDK key) to it.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static readonly List<ILogSink> sinks = new() { new ConsoleLogSink() };

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        // Development: the line's own cost apart from the work that made its text.
        if (AllocationTrace.on) AllocationTrace.Mark("work up to the log line", message);
        try { WriteLine(level, message); }
        finally { if (AllocationTrace.on) AllocationTrace.Mark("writing the log line"); }
    }

    static void WriteLine(LogLevel level, string message)
    {
        lock (gate)
        {
            message = MaskSecrets(message);
            foreach (var s in sinks)
            {
                try { s.Write(level, message); }
                catch (IOException) { }
            }
            if (worldSinks.value is not { } here) return;
            foreach (var s in here)
            {
                try { s.Write(level, message); }
                catch (IOException) { }
            }
        }
    }

    /// <summary>A sink for every line of the process (the console, the log file).</summary>
    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }

    // Sinks that hear one world's lines only, so worlds side by side (tests in parallel) each catch their own.
    static readonly WorldSlot<List<ILogSink>> worldSinks = new();

    /// <summary>
    /// A sink for the lines logged in the current world (or, while none is current, on this thread), and in
    /// worlds later made from it; what other worlds log at the same time it does not hear.
    /// </summary>
    public static void AddWorldSink(ILogSink sink) { lock (gate) (worldSinks.value ??= new()).Add(sink); }
    public static void RemoveWorldSink(ILogSink sink) { lock (gate) worldSinks.value?.Remove(sink); }
    // Longest first, so a key that contains another registered key is masked whole.
    static readonly List<string> secrets = new();

    /// <summary>
    /// Masks <paramref name="value"/> as "***" in every line any sink receives from now on. Values shorter than
    /// four characters are ignored: masking "1" or "on" would wreck every line and guards nothing worth having.
    /// </summary>
    public static void RegisterSecret(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Length < 4) return;
        lock (gate)
        {
            if (secrets.Contains(value)) return;
            secrets.Add(value);
            secrets.Sort((a, b) => b.Length.CompareTo(a.Length));
        }
    }

    static string MaskSecrets(string message)
    {
        foreach (var secret in secrets)
            if (message.Contains(secret, StringComparison.Ordinal))
                message = message.Replace(secret, "***", StringComparison.Ordinal);
        return message;
    }

    /// <summary>Turns the current world's console output off (tests and the bot keep their output short).</summary>
    public static bool consoleEnabled { get => console.value; set => console.value = value; }
    // Per world: a test that quiets its world must not quiet (or wake) the console of the one beside it.
    static readonly WorldValue<bool> console = new(() => consoleAtStart);

    // Process-wide on purpose: what the console starts as in every world and thread not yet asked. A test run
    // quiets it once for all its threads; a thread's own flag would leave the console on for the threads that
    // did not set it, and the first console line of the process then builds its writer inside a measured frame.
    static volatile bool consoleAtStart = true;

    /// <summary>The console starts off in every world and thread from now on (a test run's whole process).</summary>
    public static void QuietConsoleEverywhere()
    {
        consoleAtStart = false;
        consoleEnabled = false;
    }
}

public enum LogLevel { Info, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (!Log.consoleEnabled) return;
        if (level == LogLevel.Error) Console.Error.WriteLine("[error] " + message);
        else Console.WriteLine(message);
    }
}

/// <summary>Keeps lines in memory, for tests that check what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel level, string message)> lines = new();
    public void Write(LogLevel level, string message) { lock (lines) lines.Add((level, message)); }
    public bool Contains(string part) { lock (lines) return lines.Exists(l => l.message.Contains(part, StringComparison.Ordinal)); }
}
