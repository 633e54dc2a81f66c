using System.CommandLine;

namespace Curbside.App.Verbs;

/// <summary>The app's sub-commands (tools for the studio and the tests).</summary>
public static class VerbList
{
    public static IEnumerable<Command> All()
    {
#if !PLAYER_BUILD
        yield return ServicesServerVerb.Build();
        yield return ServicesReportVerb.Build();
        yield return ServicesSeedVerb.Build();
#endif
        yield return AutoplayVerb.Build();
        yield return EditorVerb.Build();
        yield return LevelsVerb.Build();
        yield return AdsVerb.Build();
        yield return ReplayVerb.Build();
        yield return SoakVerb.Build();
    }
}
