using Curbside.Engine.Platform;

namespace Curbside.Engine.Tests.Platform;

public class ProcessAgeTests
{
    // Real stat lines with the start time (field 22) at 2345678 ticks, after names that trip a reader splitting on spaces.
    const string Tail = " S 1 4242 4242 0 -1 4194560 2710 0 0 0 12 3 0 0 20 0 9 0 2345678 3029970944 45000 18446744073709551615 1 1 0 0 0 0 0 4096 17630 0 0 0 17 3 0 0 0 0 0";

    [Theory]
    [InlineData("4242 (Curbside)" + Tail, "23500.25 180000.00\n", 100, 23500.25 * 1000 - 23456.78 * 1000)]
    [InlineData("4242 (dotnet run x)" + Tail, "23500.25 180000.00\n", 100, 23500.25 * 1000 - 23456.78 * 1000)]
    [InlineData("4242 (a) b (c))" + Tail, "23500.25 180000.00\n", 100, 23500.25 * 1000 - 23456.78 * 1000)]
    [InlineData("4242 (Curbside)" + Tail, "4691.356 1.0", 500, 4691.356 * 1000 - 4691.356 * 1000)]
    public void The_age_is_uptime_less_the_start_tick(string stat, string uptime, int ticksPerSecond, double expected)
    {
        var age = ProcessAge.FromProcFiles(stat, uptime, ticksPerSecond);
        Assert.NotNull(age);
        Assert.Equal(expected, age!.Value, 3);
    }

    [Theory]
    [InlineData("4242 Curbside S 1", "10.0 1.0")]         // no name in parentheses
    [InlineData("4242 (Curbside) S 1 2 3", "10.0 1.0")]   // cut short before the start time
    [InlineData("4242 (Curbside)" + Tail, "")]            // no uptime
    [InlineData("4242 (Curbside)" + Tail, "up 5 days")]
    [InlineData("4242 (Curbside)" + Tail, "100.0 1.0")]   // started after the uptime says: not a real pair
    public void Unreadable_files_give_no_age(string stat, string uptime) => Assert.Null(ProcessAge.FromProcFiles(stat, uptime, 100));

    [Fact]
    public void This_process_is_as_old_as_the_process_class_says()
    {
        var mine = ProcessAge.Milliseconds();
        var theirs = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Assert.NotNull(mine);
        // Both read the same start tick; a wrong field or tick rate is off by seconds to days.
        Assert.InRange(mine!.Value, theirs - 500, theirs + 500);
    }
}
