/*
 * Checks the analytics and attribution channels, which send a first item at once and release
 * waiting ones half a second of game time apart. Each throttle test injects its service while
 * adding the component, logs several items without stepping a frame, then lets SendTimes step the
 * world and note when the service's count grows. Frames of 1/16 s are exact in binary and eight
 * make half a second, so times are compared without tolerance.
 */
using System.Text.Json;
using Curbside.Game.Analytics;
using Curbside.Services.Analytics;
using Curbside.Services.Attribution;

namespace Curbside.Game.Tests.Analytics;

public sealed class ThrottleTests : ChannelTest
{
    [Fact]
    public void Three_logs_in_one_frame_leave_half_a_second_apart_in_order()
    {
        var analytics = new AnalyticsService(dataDir);
        var mng = Add<MngFirebase>("MngFirebase", m => m.analytics = analytics);

        mng.Log("a", null);
        mng.Log("b", [new AnalyticsParameter("level", "007")]);
        mng.Log("c", [new AnalyticsParameter("value", 0.25)]);

        // "a" left inside Log, before any frame, hence 0.0; "b" follows after 8 frames and "c"
        // after 16. Running on to 2.0 would expose an extra send.
        Assert.Equal([0.0, 0.5, 1.0], SendTimes(() => analytics.events.Count, 2.0));
        Assert.Equal(["a", "b", "c"], analytics.events.Select(e => e.name));
        Assert.Empty(mng.eventWaitLogs);

        var lines = File.ReadAllLines(Path.Combine(dataDir, AnalyticsService.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["a", "b", "c"], lines.Select(l => l.GetProperty("name").GetString()));
        // Null parameters are written as an empty object, not left out; below, text stays text
        // ("007") and a number stays a number.
        Assert.Empty(lines[0].GetProperty("parameters").EnumerateObject());
        Assert.Equal("007", lines[1].GetProperty("parameters").GetProperty("level").GetString());
        Assert.Equal(0.25, lines[2].GetProperty("parameters").GetProperty("value").GetDouble());
    }

    [Fact]
    public void Waiting_revenue_leaves_before_a_waiting_event_and_events_carry_their_token_only()
    {
        var attribution = new AttributionService(dataDir);
        var mng = Add<MngAdjust>("MngAdjust", m => m.attribution = attribution);

        mng.SendRevenue(AdRevenue.SourceAdmob, 0.002, "Admob", "unit-1", "interstitial");
        // Queued before the second revenue yet sent after it: unit-2 leaves at 0.5 and this event
        // at 1.0.
        mng.SendEvent("tok_level", [new ParameterAdjsut("level", "3")]);
        mng.SendRevenue(AdRevenue.SourceApplovinMax, 0.004, "Max", "unit-2", "rewarded");

        Assert.Equal([0.0, 0.5, 1.0], SendTimes(() => attribution.records.Count, 2.0));
        var got = attribution.records;
        Assert.Equal(["unit-1", "unit-2"], got.Take(2).Select(r => r.adRevenue!.adRevenueUnit));
        Assert.Equal("tok_level", got[2].token);

        var first = got[0].adRevenue!;
        Assert.Equal((AdRevenue.SourceAdmob, 0.002, "USD", "Admob", "interstitial"),
            (first.source, first.revenue!.Value, first.currency, first.adRevenueNetwork, first.adRevenuePlacement));

        var eventLine = JsonDocument.Parse(File.ReadAllLines(Path.Combine(dataDir, AttributionService.FileName))[2]).RootElement;
        // The exact list of fields shows that the level parameter given to SendEvent is not
        // written.
        Assert.Equal(["time", "kind", "token"], eventLine.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Events_waiting_when_analytics_starts_are_never_sent()
    {
        var analytics = new AnalyticsService(null);
        var mng = Add<MngFirebase>("MngFirebase", m => m.analytics = analytics);
        mng.Log("a", null);
        mng.Log("b", null);
        mng.Log("c", null);

        // "a" has already gone out; this call discards the waiting "b" and "c".
        mng.OnAnalyticsStarted();
        SendTimes(() => analytics.events.Count, 2.0);
        Assert.Equal(["a"], analytics.events.Select(e => e.name));

        // The throttle has lapsed, so the next event is not stuck behind anything.
        mng.Log("d", null);
        // No frame runs between Log and this check, so "d" must leave within the call itself.
        Assert.Equal(["a", "d"], analytics.events.Select(e => e.name));
    }

    [Fact]
    public void Level_events_go_to_both_channels()
    {
        GameNetwork.Configure(null, "source", "1.4.2");
        var analytics = new AnalyticsService(null);
        Add<MngFirebase>("MngFirebase", m => m.analytics = analytics);

        GameEvents.LevelWin(7);

        var e = Assert.Single(analytics.events);
        // The configured version 1.4.2 forms the prefix, with underscores for dots.
        Assert.Equal("v1_4_2_win_lv_event_para", e.name);
        // Level 7 is padded to three digits here, whereas the event-server name below uses the
        // plain number.
        Assert.Equal(("level", "007"), (e.parameters[0].name, e.parameters[0].stringValue));
        // No event-server client yet: the event is kept for it.
        Assert.Equal("WinLv7", GameNetwork.eventServerSaves[^1].name);
        // Three digits is a minimum width: a longer level is kept whole, not cut.
        Assert.Equal("1234", GameEvents.LevelParameter(1234));
        Add<GameNetwork>("GameNetwork"); // takes the kept events, so the next test starts with none
    }
}
