/*
 * Runs an EventReceiver on loopback until the command is cancelled, printing each event as it
 * arrives and the total at the end. Build checks the port, wires Line to the receiver's callback,
 * starts it and then only waits. The exit code is 0 after a normal stop, 1 when the port cannot be
 * opened and 2 for a port out of range.
 */
using System.CommandLine;
using System.Globalization;
using System.Net.Sockets;
using Curbside.Services.Events;

namespace Curbside.App.Verbs;

/// <summary>
/// `events-server --port P [--out FILE]`: a development event server on 127.0.0.1. Point the game's
/// EventServer:Address at it (CURBSIDE_EventServer__Address=http://127.0.0.1:P) and watch a play's events arrive.
/// </summary>
public static class EventsServerVerb
{
    public static Command Build()
    {
        var port = new Option<int>("--port")
        {
            Description = "Port on 127.0.0.1 to listen on (0 picks a free one).",
            Required = true,
        };
        var output = new Option<FileInfo?>("--out")
        {
            Description = "File that gets one JSON line per event received.",
        };
        var command = new Command("events-server", "Receive the game's event-server requests on loopback and print one line per event.")
        {
            port,
            output,
        };
        command.SetAction(async (parse, cancel) =>
        {
            int p = parse.GetValue(port);
            // 0 is let through because it asks for a free port, while 70000 or -1 ends here with
            // 2.
            if (p is < 0 or > 65535)
            {
                Console.Error.WriteLine($"--port must be between 0 and 65535, not {p}.");
                return 2;
            }
            string? outFile = parse.GetValue(output)?.FullName;
            // The callback is set in the initializer, before Start, so the first event already has
            // a handler.
            using var receiver = new EventReceiver(p, outFile)
            {
                onEvent = e => Console.WriteLine(Line(e)),
            };
            try { receiver.Start(); }
            catch (SocketException e)
            {
                Console.Error.WriteLine($"Cannot listen on 127.0.0.1:{p}: {e.Message}");
                return 1;
            }
            // Prints the receiver's own address and not p, since with port 0 the real port is
            // known only after Start.
            Console.WriteLine($"Listening on {receiver.address}{EventReceiver.PathPrefix} (Ctrl+C to stop)"
                + (outFile != null ? $", appending to {outFile}" : ""));
            // The delay never ends by itself. Cancelling throws, and swallowing that lets the
            // count below print and the command return 0.
            try { await Task.Delay(Timeout.Infinite, cancel); }
            catch (OperationCanceledException) { }
            Console.WriteLine($"Stopped after {receiver.events.Count} events.");
            return 0;
        });
        return command;
    }

    static string Line(ReceivedEvent e)
    {
        // The invariant culture keeps the colons and the calendar the same on every machine.
        // Without a parsed time the raw value is shown after the word "time".
        string logged = e.loggedUtc is { } t
            ? t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
            : "time " + e.time;
        return $"{logged}  {e.deviceId}  {e.name}";
    }
}
