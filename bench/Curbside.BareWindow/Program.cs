using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

// The floor the game's window stands on: a bare raylib window of the game's size, set up the way the game's
// window host sets up its own, clearing and presenting frames and nothing else. It prints when its first frame
// was shown (from process start) and its peak resident memory, to set the game's start-up and memory beside.
// Usage: Curbside.BareWindow [frames] (default 600, ten seconds at the game's 60 a second).
int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
RL.SetTraceLogLevel(TraceLogLevel.Warning);
RL.SetConfigFlags(ConfigFlags.ResizableWindow);
RL.InitWindow(540, 960, "bare window");
RL.SetTargetFPS(60);
for (int i = 0; i < frames && !RL.WindowShouldClose(); i++)
{
    RL.BeginDrawing();
    RL.ClearBackground(new Color(0, 0, 0, 255));
    RL.EndDrawing();
    if (i == 0) Console.WriteLine($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after the process started.");
}
RL.CloseWindow();
foreach (var line in File.ReadLines("/proc/self/status"))
    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.WriteLine($"Peak resident memory: {line[6..].Trim()}");
return 0;
