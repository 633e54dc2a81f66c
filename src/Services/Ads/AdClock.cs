using Curbside.Engine;

namespace Curbside.Services.Ads;

/// <summary>
/// The calendar clock the advertising code reads for capping and ad expiry. On the desktop it is the
/// machine's clock; a headless run (tests, the ads tool) pins it to the engine's real clock from a fixed
/// start, so the same seed gives the same capping decisions.
/// </summary>
public static class AdClock
{
    static readonly Func<DateTime> machine = () => DateTime.UtcNow;
    static readonly WorldState<Func<DateTime>> source = new(() => machine);

    static Func<DateTime> utc { get => source.value; set => source.value = value; }

    public static DateTime UtcNow => utc();
    public static DateTime LocalNow => utc().ToLocalTime();

    /// <summary>Calendar time follows the current world's real clock, starting at <paramref name="startUtc"/>.</summary>
    public static void FollowWorld(DateTime startUtc)
    {
        var start = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        utc = () => start.AddSeconds(World.Current != null ? Time.unscaledTime : 0);
    }

    /// <summary>A fixed source (tests move time by hand with it).</summary>
    public static void Use(Func<DateTime> utcNow) => utc = utcNow;

    public static void UseMachineClock() => utc = machine;
}
