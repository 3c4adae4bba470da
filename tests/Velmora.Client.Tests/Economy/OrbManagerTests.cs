/*
 * Tests the client's orb bookkeeping: merging the world's state with the records held here,
 * cashing in, and working out rates, directions and countdowns. Record and State write the JSON a
 * test needs, Manager makes the component that takes it in through ApplyServerOrbData, and Find or
 * the manager's totals show the outcome. A second state applied to the same manager merges with
 * the first, so the order of the calls is part of what the merge test checks.
 */
using Velmora.Client.Economy;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tests.Economy;

public class OrbManagerTests : ClientTest
{
    /// <summary>
    /// The month key is taken in UTC and the invariant culture; with monthsBack 1 in January it
    /// gives December of the year before.
    /// </summary>
    static string Month(int monthsBack = 0) => DateTime.UtcNow.AddMonths(-monthsBack).ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Numbers are written in the invariant culture, since a machine that writes 5.4 as 5,4 would
    /// break the JSON. The stamp becomes adminAdjustedAt, which lets a lower prize from the world
    /// win.
    /// </summary>
    static string Record(string key, string id, float won, bool held, long stamp = 0, float month = 0) =>
        $"{{\"key\":\"{key}\",\"resourceId\":\"{id}\",\"displayName\":\"{id}\",\"posX\":1,\"posY\":2,\"prizesWon\":{won.ToString(System.Globalization.CultureInfo.InvariantCulture)}," +
        $"\"currentMonthPrizesWon\":{month.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"currentlyHeld\":{(held ? "true" : "false")},\"tier\":4,\"prizePerHour\":0.2,\"xpPerDay\":100000,\"adminAdjustedAt\":{stamp}}}";

    /// <summary>
    /// The month's total is fixed at 3, so a test that reads 0 afterwards has seen it reset.
    /// </summary>
    static string State(float pending, string month, params string[] records) =>
        $"{{\"records\":[{string.Join(",", records)}],\"pendingPrizes\":{pending.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"totalCashed\":0,\"currentMonthPrizes\":3,\"lastKnownMonth\":\"{month}\",\"lastAdminAdjustAt\":0}}";

    static OrbManager Manager()
    {
        var orbs = new Node("OrbManager").Add<OrbManager>();
        Frames();
        return orbs;
    }

    /// <summary>
    /// Single throws on a missing or doubled key, so a lookup also proves there is one record for
    /// it.
    /// </summary>
    OrbManager.OrbRecord Find(OrbManager orbs, string key) => orbs.GetAllRecords().Single(r => r.key == key);

    [Fact]
    public void The_worlds_copy_keeps_the_larger_prize_unless_the_world_corrected_it_since()
    {
        var orbs = Manager();
        orbs.ApplyServerOrbData(State(0, Month(), Record("1_2", "Orb of Fire", 5.4f, true), Record("3_4", "Orb of Void", 1, true),
            Record("5_6", "Orb of Void", 1, true), Record("7_8", "Orb of Void", 1, false)));
        orbs.SyncHeldOrbsFromRecords();
        // The next state leaves out 7_8, which must be unheld by then, whatever the sync made of
        // its flag.
        foreach (var r in orbs.GetAllRecords().Where(r => r.key == "7_8"))
            r.currentlyHeld = false;

        // For 1_2 the world's 5 is below 5.4 with no newer stamp, so 5.4 stays; for 3_4 the stamp
        // 9 is above the 0 held here, so 0.5 replaces 1.
        orbs.ApplyServerOrbData(State(2, Month(), Record("1_2", "Orb of Fire", 5f, true), Record("3_4", "Orb of Void", 0.5f, true, stamp: 9)));
        Assert.Equal(5.4f, Find(orbs, "1_2").prizesWon);
        Assert.Equal(0.5f, Find(orbs, "3_4").prizesWon);
        // A held orb the world does not know stays; an unheld one goes.
        Assert.Equal(["1_2", "3_4", "5_6"], orbs.GetAllRecords().Select(r => r.key).Order());
        Assert.Equal(2f, orbs.PendingPrizes);
    }

    [Fact]
    public void A_copy_of_last_month_starts_this_month_from_nothing()
    {
        var orbs = Manager();
        orbs.ApplyServerOrbData(State(1, Month(1), Record("1_2", "Orb of Fire", 5, true, month: 2.5f)));
        Assert.Equal((0f, 0f), (orbs.CurrentMonthPrizes, Find(orbs, "1_2").currentMonthPrizesWon));

        // So does this device's own copy when it is read.
        Velmora.Engine.Storage.Prefs.SetString(orbs.SaveKey, State(1, Month(1), Record("3_4", "Orb of Void", 2, false, month: 1.5f)));
        // The first state had no orb 3_4, so finding it proves that LoadData read the stored text.
        orbs.LoadData();
        Assert.Equal((0f, 0f), (orbs.CurrentMonthPrizes, Find(orbs, "3_4").currentMonthPrizesWon));
    }

    [Fact]
    public void No_state_on_the_world_keeps_only_what_is_held_and_forgets_the_device_copy()
    {
        var orbs = Manager();
        orbs.ApplyServerOrbData(State(4, Month(), Record("1_2", "Orb of Fire", 5, true), Record("3_4", "Orb of Void", 1, false)));
        orbs.SyncHeldOrbsFromRecords();
        // Without a stored copy at this point, the check that it is gone later would prove
        // nothing.
        Assert.True(Prefs.HasKey(orbs.SaveKey));
        orbs.ApplyNoServerOrbData();
        Assert.Equal(("1_2", 0f), (orbs.GetAllRecords().Single().key, orbs.PendingPrizes));
        Assert.False(Prefs.HasKey(orbs.SaveKey));
    }

    [Fact]
    public void Cash_ins_take_whole_dollars_or_a_remainder_below_one()
    {
        // No nation and no world, whatever a test before left in the session.
        Velmora.Client.Net.SessionData.Clear();
        var orbs = Manager();
        orbs.ApplyServerOrbData(State(2.5f, Month()));
        // 2.7 is more than the 2.5 pending, and 0.5 is covered but holds no whole dollar.
        Assert.False(orbs.CashOut(2.7f));
        Assert.False(orbs.CashOut(0.5f));
        var undone = new List<float>();
        // The event is static, so the handler must come off again or it would outlive this test.
        OrbManager.OnCashInUndone += undone.Add;
        // Without a nation the $2.00 taken is put back at once, and said to be.
        Assert.True(orbs.CashOut(2.4f));
        OrbManager.OnCashInUndone -= undone.Add;
        Assert.Equal((2.5f, 0f, 2f), (orbs.PendingPrizes, orbs.TotalCashed, undone.Single()));

        // The remainder path takes 0.99, leaves 1 to the whole-dollar path and refuses half a
        // cent.
        orbs.ApplyServerOrbData(State(0.99f, Month()));
        Assert.True(orbs.CashOutRemainder());
        orbs.ApplyServerOrbData(State(1f, Month()));
        Assert.False(orbs.CashOutRemainder());
        orbs.ApplyServerOrbData(State(0.005f, Month()));
        Assert.False(orbs.CashOutRemainder());
    }

    [Theory]
    [InlineData(0, 0, "E")]
    [InlineData(0, 10, "N")]
    [InlineData(-10, -10, "SW")]
    [InlineData(10, -3, "E")]
    [InlineData(-10, 0, "W")]
    public void Directions_follow_the_compass_with_north_up(int dx, int dy, string name) =>
        Assert.Equal(name, OrbManager.DirectionName(dx, dy));

    /// <summary>
    /// 7,199,000 ms is 1h 59m 59s and loses its seconds; 604,740,000 ms is one minute short of
    /// seven days and still reads 6d 23h.
    /// </summary>
    [Theory]
    [InlineData(0, "Moving on any moment")]
    [InlineData(59_000, "Moves in under a minute")]
    [InlineData(7_199_000, "Moves in 1h 59m")]
    [InlineData(95_400_000, "Moves in 1d 2h")]
    [InlineData(604_740_000, "Moves in 6d 23h")]
    public void The_ice_orbs_countdown_is_cut_not_rounded(long leftMs, string text) =>
        Assert.Equal(text, IceOrbManager.CountdownText(leftMs));

    [Fact]
    public void Live_rates_replace_the_matching_types_and_skip_negative_ones()
    {
        var config = new OrbConfig();
        var applied = OrbManager.ApplyRates(config,
        [
            new() { ResourceId = "Orb of Fire", PrizePerHour = 0, XpPerDay = 5 },
            new() { ResourceId = "Orb of Void", PrizePerHour = -0.01f, XpPerDay = 5 },
            null,
            new() { ResourceId = "Orb of Nothing", PrizePerHour = 1, XpPerDay = 1 },
        ]);
        // Just Fire counts: zero is a valid rate, while the negative prize, the null entry and the
        // unknown name are passed over.
        Assert.Equal(1, applied);
        Assert.Equal((0f, 5f), (config.GetByResourceId("orb_fire")!.prizePerHour, config.GetByResourceId("orb_fire")!.xpPerDay));
        Assert.Equal(0.04f, config.GetByResourceId("orb_void")!.prizePerHour);
    }
}
