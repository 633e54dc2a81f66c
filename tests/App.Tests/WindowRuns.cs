namespace Curbside.App.Tests;

/// <summary>
/// The tests that open the window under an X server of their own run one after another (beside the rest): a
/// loaded machine that starts several servers at once loses some of them before the window connects.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowRuns
{
    public const string Name = "window runs";
}
