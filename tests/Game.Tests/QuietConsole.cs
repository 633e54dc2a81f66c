using System.Runtime.CompilerServices;
using Curbside.Engine;

namespace Curbside.Game.Tests;

/// <summary>
/// The console sink is off for the whole run. Tests run side by side and many turn it off and back on around
/// themselves; with the first off at start-up, "back on" could land in the middle of another test, and the first
/// console line of the process then made its writer inside a frame an allocation test was measuring.
/// </summary>
static class QuietConsole
{
#pragma warning disable CA2255 // a test assembly's own start-up, not a library's
    [ModuleInitializer]
    internal static void Start() => Log.consoleEnabled = false;
#pragma warning restore CA2255
}
