using System.Runtime.CompilerServices;
using Curbside.Engine;

namespace Curbside.Game.Tests;

/// <summary>
/// The console sink is off for the whole run, on every thread. Tests run side by side and many turn it off and back
/// on around themselves (a test's constructor and its body may even run on different threads); with the console on
/// anywhere, the first console line of the process made its writer inside a frame an allocation test was measuring.
/// </summary>
static class QuietConsole
{
#pragma warning disable CA2255 // a test assembly's own start-up, not a library's
    [ModuleInitializer]
    internal static void Start() => Log.QuietConsoleEverywhere();
#pragma warning restore CA2255
}
