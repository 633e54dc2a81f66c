/*
 * Checks taps, parking slots and object pools on the full gameplay scene that BoardRun sets up.
 * Most tests follow one path: load a level repeated for 30 positions, let the board settle, tap a
 * world point, then read the state of the buses, slots or pool. Time passes just when the driver
 * runs, so the waits are chosen against the durations under test. Saved level 28 is past the
 * positions with enlarged bodies, which keeps bodies at their template size.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Game.Analytics;
using static Curbside.Game.Tests.Board.LevelOf;

namespace Curbside.Game.Tests.Board;

public class TouchTests
{
    // Two buses side by side, both free to leave upwards, well within 0.8 of each other.
    static Level Pair() => Lot(Bus(0f, 0f, 0, 1), Bus(0.45f, 0f, 0, 2));

    /// <summary>
    /// The bodies are 0.3 wide and stand 0.45 apart, so their tap boxes span x −0.15 to 0.15 and
    /// 0.3 to 0.6. A search by distance could pick the wrong bus; a hit on the box cannot.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Only_the_tapped_bus_of_two_close_ones_drives(int tapped)
    {
        using var run = new BoardRun(28, BoardRun.Repeat(Pair(), 30)).Load();
        run.driver.RunSeconds(0.2f);
        var buses = run.pool.buss;
        run.Tap(buses[tapped].transform.position);
        Assert.True(buses[tapped].isMove);
        Assert.False(buses[1 - tapped].isMove);
        // Index 1 is the first ordinary slot, as index 0 is kept for VIP.
        Assert.Same(run.logic.slots[1], buses[tapped].slotEmpty);
    }

    [Fact]
    public void A_tap_on_open_ground_only_shows_the_marker()
    {
        using var run = new BoardRun(28, BoardRun.Repeat(Pair(), 30)).Load();
        run.driver.RunSeconds(0.2f);
        // Inside the markers but well clear of both buses, so the tap meets nothing but the
        // ground.
        run.Tap(new Vector3(-2f, 0, -1.5f));
        var marker = Assert.Single(run.pool.vfxClicks);
        Assert.True(marker.gameObject.activeSelf);
        Assert.Equal(-2f, marker.transform.position.X, 3);
        Assert.Equal(-1.5f, marker.transform.position.Z, 3);
        Assert.All(run.pool.buss, b => Assert.False(b.isMove));
        // A tap that no bus takes must not start the tap lock.
        Assert.False(run.logic.IsLimitClick());
        // The marker goes back to the pool and is reused by the next touch.
        run.driver.RunSeconds(0.6f);
        // The click effect lives 0.5 s, so after 0.6 s it is free again. A list that still has a
        // single entry shows that no second marker was made.
        run.Tap(new Vector3(2f, 0, -1.5f));
        Assert.Same(marker, Assert.Single(run.pool.vfxClicks));
    }

    [Fact]
    public void Taps_lock_for_three_tenths_of_a_second_after_a_bus_takes_one()
    {
        var level = Lot(Bus(-1f, 0f, 0, 1), Bus(0f, 0f, 0, 2), Bus(1f, 0f, 0, 3));
        using var run = new BoardRun(28, BoardRun.Repeat(level, 30)).Load();
        run.driver.RunSeconds(0.2f);
        var b = run.pool.buss;

        // The buses stand side by side with free ways, so the lock is the one thing that can hold
        // a bus back here.
        run.Tap(b[0].transform.position);
        Assert.True(b[0].isMove);
        Assert.True(run.logic.IsLimitClick());
        Assert.True(run.logic.IsInvoking("LimitClick"));

        // At 0.2 s the lock of 0.3 s still holds, so the second bus ignores its tap.
        run.driver.RunSeconds(0.2f);
        run.Tap(b[1].transform.position);
        Assert.False(b[1].isMove);

        // About 0.35 s after the first tap the lock is gone. This also shows that the refused tap
        // did not restart it, since it would then last until about 0.5 s.
        run.driver.RunSeconds(0.15f);
        Assert.False(run.logic.IsLimitClick());
        run.Tap(b[2].transform.position);
        Assert.True(b[2].isMove);
    }

    [Fact]
    public void An_open_dialog_keeps_buses_still_but_the_marker_shows()
    {
        using var run = new BoardRun(28, BoardRun.Repeat(Pair(), 30)).Load();
        run.driver.RunSeconds(0.2f);
        // Any panel would not do here: sort is one that counts as a dialog, unlike the three
        // overlays switched on below.
        run.ui.sort.gameObject.SetActive(true);
        Assert.False(run.ui.IsClickObject());
        run.Tap(run.pool.buss[0].transform.position);
        Assert.False(run.pool.buss[0].isMove);
        Assert.Single(run.pool.vfxClicks);

        // Overlays that sit over the board without taking taps.
        run.ui.sort.gameObject.SetActive(false);
        run.ui.tutorials.gameObject.SetActive(true);
        run.ui.oneSpaceLeft.gameObject.SetActive(true);
        run.ui.ticketCollected.gameObject.SetActive(true);
        Assert.True(run.ui.IsClickObject());
    }

    /// <summary>
    /// Null stands for no saved level, which reads as level 1. Short numbers are padded with zeros,
    /// and longer ones such as 1234 are kept whole.
    /// </summary>
    [Theory]
    [InlineData(null, "001")]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(1234, "1234")]
    public void Level_log_text_has_at_least_three_digits(int? saved, string text)
    {
        // GetLevelLog is static and works from the preferences, so a bare world without the scene
        // is enough.
        using var game = new TestWorld();
        if (saved is int s) PlayerPrefs.SetInt(PrefKeys.Level, s);
        Assert.Equal(text, MngLogic.GetLevelLog());
    }
}

public class SlotTests
{
    static Level One() => Lot(Bus(0f, 0f, 0, 1));

    [Fact]
    public void A_locked_slot_tap_opens_the_offer_and_taking_it_unlocks_the_slot()
    {
        using var run = new BoardRun(28, BoardRun.Repeat(One(), 30)).Load();
        int theme = run.logic.indexMap;
        var locked = run.logic.slots[3]; // "Slot7": its click event carries 7 − 4
        // The list is static and may hold events from earlier work, so it is emptied before
        // counting.
        GameNetwork.eventServerSaves.Clear();
        // Puts the tutorial at step 1 with its panel open; tapping the locked slot must move it to
        // step 2 and close the panel.
        PlayerPrefs.SetInt(PrefKeys.Tutorial, 1);
        run.ui.tutorials.gameObject.SetActive(true);

        run.Tap(locked.transform.position);
        var offer = run.ui.parking;
        Assert.True(offer.gameObject.activeSelf);
        Assert.False(offer.isFailed);
        Assert.Equal("ClickSlotParking3", Assert.Single(GameNetwork.eventServerSaves).name);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Tutorial));
        Assert.False(run.ui.tutorials.gameObject.activeSelf);

        // While the offer is open, the other locked slot does not react.
        run.Tap(run.logic.slots[4].transform.position);
        Assert.Single(GameNetwork.eventServerSaves);

        // Stands in for the player accepting the offer: the callback unlocks the slot, while
        // closing the panel is left to the test.
        offer.callback!();
        Assert.False(locked.isLock);
        Assert.Same(BoardFixture.themeSlots[theme], locked.bg.sprite);
        offer.gameObject.SetActive(false);
        // Leaves out the VIP slot and the two that were open from the start. Slot 4 is still
        // locked, so the match can only be the slot just unlocked.
        Assert.Same(locked, run.logic.slots.Skip(1).First(s => s.bus == null && s.busMoving == null && !s.isLock && s != run.logic.slots[1] && s != run.logic.slots[2]));
    }

    [Fact]
    public void Tapping_an_open_slot_does_nothing_and_the_failed_offer_sends_its_own_event()
    {
        using var run = new BoardRun(28, BoardRun.Repeat(One(), 30)).Load();
        GameNetwork.eventServerSaves.Clear();
        run.Tap(run.logic.slots[1].transform.position);
        Assert.False(run.ui.parking.gameObject.activeSelf);
        Assert.Empty(GameNetwork.eventServerSaves);

        // Called directly, as no tap leads here. The true marks the offer as the one after a
        // failure, and its event name carries no slot number.
        run.logic.slots[4].Parking(true);
        Assert.True(run.ui.parking.isFailed);
        Assert.Equal("FailSlotParking", Assert.Single(GameNetwork.eventServerSaves).name);
    }

    [Fact]
    public void The_VIP_slot_switches_the_camera_and_turns_ordinary_after_its_bus_leaves()
    {
        // Both buses head up the lot and share x = 0, so the one at z −1 has the other in its way.
        using var run = new BoardRun(28, BoardRun.Repeat(Lot(Bus(0f, 0f, 0, 1), Bus(0f, -1f, 0, 2)), 30)).Load();
        run.driver.RunSeconds(0.2f);
        var vip = run.logic.slots[0];
        // An untouched VIP slot is passed over in the search for an empty one, although it comes
        // first in the list.
        Assert.Same(run.logic.slots[1], run.logic.GetSlotEmpty());

        vip.VIP();
        Assert.Equal(2048, run.camera.cullingMask);
        Assert.True(run.logic.cameraVIP.activeSelf);

        // The lower bus is blocked by the upper one, but the VIP pick lifts it anyway.
        var picked = run.pool.buss[1];
        run.Tap(picked.transform.position);
        // Gives the lift time to finish; the bus is then in the slot and the camera is back from
        // the VIP view.
        run.driver.RunSeconds(1.1f);
        Assert.Same(picked, vip.bus);
        Assert.Equal(2179, run.camera.cullingMask);
        Assert.False(run.logic.cameraVIP.activeSelf);
        Assert.Equal(6, vip.bg.gameObject.layer);
        Assert.True(vip.isVip);

        // The slot stays VIP while its bus is parked and changes once the bus has gone. From then
        // on it is found first by GetSlotEmpty, being at index 0.
        picked.Done();
        Assert.True(run.driver.RunUntil(() => !picked.gameObject.activeSelf, 10f));
        Assert.False(vip.isVip);
        Assert.Same(BoardFixture.themeSlots[run.logic.indexMap], vip.bg.sprite);
        Assert.Same(vip, run.logic.GetSlotEmpty());
    }
}

public class PoolTests
{
    [Fact]
    public void Buses_and_bodies_are_reused_only_when_switched_off_and_of_the_same_type()
    {
        using var run = new BoardRun(28, BoardRun.Repeat(Lot(Bus(0f, 0f, 1, 1)), 30)).Load();
        var pool = run.pool;
        var a = pool.GetBus();
        var b = pool.GetBus();
        Assert.NotSame(a, b);
        // One bus from the level and two from the requests above. The next request must return b
        // without adding a fourth.
        Assert.Equal(3, pool.buss.Count);
        b.gameObject.SetActive(false);
        Assert.Same(b, pool.GetBus());

        // The lot bus carries a type-1 body; once it is free, a type-2 request still makes a new body.
        var lotBody = pool.buss[0].renderer!;
        lotBody.gameObject.SetActive(false);
        var two = pool.GetBusRenderer(a.transform, 2);
        Assert.NotSame(lotBody, two);
        Assert.Equal(2, two.index);
        Assert.Same(lotBody, pool.GetBusRenderer(a.transform, 1));
        Assert.Same(a.transform, lotBody.transform.parent);

        // A body under a switched-off bus counts as free too.
        a.gameObject.SetActive(false);
        // The body itself was not switched off, only its parent, so the pool has to judge by the
        // state of the whole hierarchy.
        Assert.Same(two, pool.GetBusRenderer(b.transform, 2));
    }

    [Fact]
    public void Emoji_requests_keep_to_their_template()
    {
        using var run = new BoardRun(28, BoardRun.Repeat(Lot(Bus(0f, 0f, 0, 1)), 30)).Load();
        var pool = run.pool;
        var e1 = pool.GetVFXEmoji(1);
        // Frees the first emoji so that the pool has something to offer; the request for template
        // 3 must still pass it over.
        e1.gameObject.SetActive(false);
        var e3 = pool.GetVFXEmoji(3);
        Assert.NotSame(e1, e3);
        Assert.Contains("Emoji3", e3.gameObject.name);
        e3.gameObject.SetActive(false);
        Assert.Same(e3, pool.GetVFXEmoji(3));
        Assert.Same(e1, pool.GetVFXEmoji(1));
    }

    /// <summary>
    /// 25 and 26 are the two sides of the limit. Dividing by 0.8636364 makes a body about 1.158
    /// times as large.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(26, false)]
    public void Bodies_are_larger_on_the_first_25_positions(int saved, bool larger)
    {
        using var run = new BoardRun(saved, BoardRun.Repeat(Lot(Bus(0f, 0f, 0, 1)), 30)).Load();
        var template = run.pool.busRendererPrefabs[0].transform.localScale;
        var expected = larger ? template / 0.8636364f : template;
        var made = run.pool.buss[0].renderer!;
        Assert.Equal(expected, made.transform.localScale);
        // A reused body is scaled the same way.
        made.gameObject.SetActive(false);
        // Scaling must start from the template again: dividing the already enlarged body a second
        // time would give about 1.34.
        Assert.Equal(expected, run.pool.GetBusRenderer(run.pool.buss[0].transform, 0).transform.localScale);
    }

    [Fact]
    public void Effects_with_a_life_time_go_back_to_the_pool_and_a_reused_hit_effect_shows_again()
    {
        using var run = new BoardRun(28, BoardRun.Repeat(Lot(Bus(0f, 0f, 0, 1)), 30)).Load();
        var pool = run.pool;
        var hit = pool.GetVFXCarHit();
        Assert.True(hit.gameObject.activeSelf);
        // Longer than the 0.5 s life of the hit effect, so it has switched itself off by now.
        run.driver.RunSeconds(0.6f);
        Assert.False(hit.gameObject.activeSelf);
        Assert.Same(hit, pool.GetVFXCarHit());
        Assert.True(hit.gameObject.activeSelf);

        // A trail without a life time stays until its user ends it.
        var run1 = pool.GetVFXCarRun();
        run1.Initialized();
        run.driver.RunSeconds(2f);
        Assert.True(run1.gameObject.activeSelf);
        // Die takes a delay in seconds, so the trail is gone after 0.6 s but not at once.
        run1.Die(0.5f);
        run.driver.RunSeconds(0.6f);
        Assert.False(run1.gameObject.activeSelf);
    }
}
