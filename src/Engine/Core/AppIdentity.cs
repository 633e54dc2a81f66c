namespace Curbside.Engine;

/// <summary>
/// The names a program built on the engine goes by on the machine. The engine has none of its own: the program
/// passes these to what needs them (the data folder, the settings' environment layer, the platform, the window).
/// </summary>
/// <param name="dataFolder">The data folder's name where folders are lower-case by custom (Linux: under $XDG_DATA_HOME).</param>
/// <param name="titleFolder">The data folder's name on Windows and macOS, whose own folders are named as their programs are.</param>
/// <param name="environmentPrefix">Prefix of the environment variables that override settings (Section__Key follows it).</param>
/// <param name="packageId">The package id when the settings give none.</param>
/// <param name="title">The window's title.</param>
public sealed record AppIdentity(string dataFolder, string titleFolder, string environmentPrefix, string packageId, string title)
{
    /// <summary>The log file's name in the logs folder.</summary>
    public string logFileName => dataFolder + ".log";
    /// <summary>What a screenshot's file name starts with, before its time stamp.</summary>
    public string shotPrefix => dataFolder + "-";
}
