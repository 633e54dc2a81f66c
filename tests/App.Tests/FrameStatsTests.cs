using System.Diagnostics;
using System.Text.RegularExpressions;
using Curbside.Engine.Raylib;

namespace Curbside.App.Tests;

/// <summary>The window's frame summary, fed frames with known times: what the draw benchmark reads.</summary>
public class FrameStatsTests
{
    /// <summary>
    /// Frames at <paramref name="rate"/> a second, each with <paramref name="workMs"/> of scene work, after
    /// 100 frames of loading screen and a set-up frame that stalls for half a second (built at frame 100).
    /// </summary>
    static string Run(int frames, double rate, double workMs, int setUpAt = 100)
    {
        FrameStats.Reset();
        long t = 0, tick = (long)(Stopwatch.Frequency / rate);
        for (int i = 0; i < frames; i++)
        {
            bool setUp = i == setUpAt;
            t += setUp ? Stopwatch.Frequency / 2 : tick;
            FrameStats.Add(setUp ? 480 : 0.2, i < setUpAt ? 1 : workMs, 0.5, 1, i < setUpAt ? 100 : 9000, 40, t);
        }
        return FrameStats.Summary();
    }

    static double Figure(string summary, string pattern) =>
        double.Parse(Regex.Match(summary, pattern).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    // frames, rate, scene ms, per-second median, lowest, frames over 1/60 s, longest gap
    [InlineData(600, 60.0, 5.0, 60, 59, 0, 17)]
    [InlineData(600, 50.0, 18.0, 50, 49, 499, 20)]
    // More frames than the rings hold: the oldest are dropped, the rest read in order.
    [InlineData(3000, 60.0, 5.0, 60, 59, 0, 17)]
    [InlineData(3000, 45.0, 20.0, 45, 44, 2048, 22)]
    public void The_summary_counts_play_after_the_set_up(int frames, double rate, double sceneMs, int perSecond, int lowest, int over, int gap)
    {
        var s = Run(frames, rate, sceneMs);
        Assert.Equal(perSecond, Figure(s, @"frames a second (\d+)"));
        Assert.InRange(Figure(s, @"lowest (\d+)"), lowest, perSecond);
        Assert.Equal(over, Figure(s, @"(\d+) over [\d.]+ ms"));
        // The set-up's stall and the loading screen's light frames are not play.
        Assert.Equal(gap, Figure(s, @"longest gap (\d+) ms"), 0);
        Assert.Equal(9000, Figure(s, @"(\d+) triangles"));
        Assert.Equal(sceneMs, Figure(s, @"scene ([\d.]+)"), 2);
        Assert.Equal(sceneMs + 1.7, Figure(s, @"all ([\d.]+)"), 2);
    }

    [Fact]
    public void A_stall_in_play_shows_as_a_gap_and_a_short_second()
    {
        FrameStats.Reset();
        long t = 0, tick = Stopwatch.Frequency / 60;
        for (int i = 0; i < 600; i++)
        {
            t += i == 400 ? Stopwatch.Frequency * 3 / 10 : tick;
            FrameStats.Add(0.2, 5, 0.5, 1, 9000, 40, t);
        }
        var s = FrameStats.Summary();
        Assert.Equal(300, Figure(s, @"longest gap (\d+) ms"), 0);
        Assert.InRange(Figure(s, @"lowest (\d+)"), 40, 43);
        Assert.Equal(60, Figure(s, @"frames a second (\d+)"));
    }

    [Fact]
    public void The_tails_of_the_frame_interval_and_the_work_are_their_99th_percentiles()
    {
        // One frame in 40 comes 25 ms after the last and works 14 ms: 2.5 % of frames, so both 99th percentiles see them.
        FrameStats.Reset();
        long t = 0;
        for (int i = 0; i < 1200; i++)
        {
            bool late = i % 40 == 39;
            t += (long)(Stopwatch.Frequency * (late ? 0.025 : 1 / 60.0));
            FrameStats.Add(0.2, late ? 12.3 : 4, 0.5, 1, 9000, 40, t);
        }
        var s = FrameStats.Summary();
        Assert.Equal(25, Figure(s, @"frame interval 99th percentile ([\d.]+) ms"), 1);
        Assert.Equal(14, Figure(s, @"95th percentile [\d.]+ ms, 99th percentile ([\d.]+) ms"), 1);
        Assert.Equal(5.7, Figure(s, @"95th percentile ([\d.]+) ms"), 1);
        // The late frames alone leave less than a quarter of the slot idle (all 14.0 ms > 12.5 ms; the rest 5.7 ms).
        Assert.Equal(0, Figure(s, @"(\d+) over 16.7 ms"));
        Assert.Equal(1200 / 40 - 1, Figure(s, @"(\d+) over 12.5 ms"));
    }
}
