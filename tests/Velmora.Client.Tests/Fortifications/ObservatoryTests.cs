/*
 * Checks the observatory's energy and price figures, its list of running scans and the mote count
 * of the scan effect. ObservatoryManager is static, so the constructor empties the scans and sets
 * the price to 0, which stands for a price not yet known. Apply and ApplyPrice feed it server
 * statuses, while AddScan and OnScanMessage feed the scan list.
 */
using Velmora.Client.Fortifications;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Forts;

public class ObservatoryTests : ClientTest
{
    public ObservatoryTests()
    {
        ObservatoryManager.Scans.Clear();
        ObservatoryManager.Cost = 0;
    }

    [Fact]
    public void Scans_left_need_a_known_price()
    {
        ObservatoryManager.Apply(new ObservatoryStatus { hasObservatory = true, level = 1, energyExact = 95, cap = 500 });
        Assert.Equal((0, false), (ObservatoryManager.ScansLeft, ObservatoryManager.CanScan));
        // Energy 95 at 30 a scan pays for 3 whole scans, with 5 left over. The count of 1 against
        // the limit of 3 does not lower that.
        ObservatoryManager.ApplyPrice(new ObservatoryStatus { cost = 30, count = 1, limit = 3, energyExact = 95 });
        Assert.Equal((3, true), (ObservatoryManager.ScansLeft, ObservatoryManager.CanScan));
        // A status with no price and no limit keeps what was known.
        ObservatoryManager.ApplyPrice(new ObservatoryStatus { energyExact = 95 });
        Assert.Equal((30, 1, 3), (ObservatoryManager.Cost, ObservatoryManager.Count, ObservatoryManager.Limit));
    }

    [Fact]
    public void A_pushed_scan_equal_to_one_held_adds_nothing_but_still_tells_of_a_change()
    {
        var changes = 0;
        void Count() => changes++;
        ObservatoryManager.Changed += Count;
        try
        {
            // With the price known, a pushed scan asks for no status.
            ObservatoryManager.Cost = 30;
            var end = FortificationManager.NowServerMs + 60_000;
            ObservatoryManager.AddScan(1, 1, 5, 5, end);
            // AddScan may have raised Changed itself, so the count restarts to measure the pushed
            // message alone.
            changes = 0;
            ObservatoryManager.OnScanMessage(new GameWebSocket.WsObservatoryScan { x0 = 1, y0 = 1, x1 = 5, y1 = 5, endAt = end });
            Assert.Single(ObservatoryManager.Scans);
            Assert.Equal(1, changes);
            // This scan has the same rectangle but ended 1 ms ago, so Prune must drop it and keep
            // the one with a minute to run.
            ObservatoryManager.AddScan(1, 1, 5, 5, FortificationManager.NowServerMs - 1);
            ObservatoryManager.Prune();
            Assert.Equal([new ObservatoryManager.Scan(1, 1, 5, 5, end)], ObservatoryManager.Scans);
        }
        finally
        {
            ObservatoryManager.Changed -= Count;
        }
    }

    /// <summary>
    /// Even a rectangle with both corners on one tile gets 18 motes; moving the far corner from 4
    /// to 9 raises 35 to 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 18)]
    [InlineData(0, 0, 9, 9, 90)]
    [InlineData(0, 0, 4, 4, 35)]
    public void Motes_grow_with_the_rectangle(int x0, int y0, int x1, int y1, int motes) =>
        Assert.Equal(motes, ScanEffect.MoteCount(x0, y0, x1, y1));
}
