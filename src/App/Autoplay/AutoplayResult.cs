namespace Curbside.App.Autoplay;

/// <summary>One level played by the bot with one seed.</summary>
public sealed record AutoplayResult(int level, int seed, string outcome, int taps, double gameSeconds, double wallMilliseconds)
{
    public bool won => outcome == Autoplayer.Won;
}
