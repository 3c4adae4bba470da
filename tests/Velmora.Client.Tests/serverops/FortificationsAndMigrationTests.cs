// Results hold optional arrays and records; a missing one fails the assertion that reads it.
#nullable disable warnings
using Velmora.Client.Net;
namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Replies are mapped in two ways, and the tests pin which method uses which: some copy every field
/// whatever success says, others fill in their data only on success. Changing one to the other
/// alters what callers see after a refusal.
/// </summary>
public class FortificationsAndMigrationTests
{
    [Fact]
    public async Task A_build_reply_is_copied_whole_even_when_refused()
    {
        // The manpower of 5 comes through although the build was refused.
        var refused = await new Wire("""{"success":false,"error":"x","manpower":5}""").Service
            .FortifyTileAsync("w1", 1, 2, "wall");
        Assert.Equal(("fail:x", 5f), (Outcome.Describe(refused), refused.Manpower));

        var built = await new Wire("""
            {"success":true,"tier":"fortification","kind":"moons","level":2,"upgraded":true,"startedAt":1700000000000,
             "completeAt":1700000060000,"manpower":10,"energy":20,"energyBurnRate":1.5}
            """).Service.FortifyTileAsync("w1", 1, 2, "moons");
        Assert.Equal(("fortification", "moons", 2, true, 1700000000000L, 1700000060000L, 10f, 20f, 1.5f),
            (built.Tier, built.Kind, built.Level, built.Upgraded, built.StartedAt, built.CompleteAt, built.Manpower,
                built.Energy, built.EnergyBurnRate));

        // An empty error string is described as plain "fail" without a colon, and the cost,
        // credits and completion time are still copied.
        var complete = await new Wire("""{"success":false,"error":"","cost":12,"credits":3,"completeAt":9}""").Service
            .CompleteFortificationAsync("w1", 1, 2);
        Assert.Equal(("fail", 12, 3, 9L), (Outcome.Describe(complete), complete.Cost, complete.Credits, complete.CompleteAt));

        var salvage = await new Wire("""{"success":true,"refund":40,"manpower":140.5}""").Service
            .SalvageFortificationAsync("w1", 1, 2);
        Assert.Equal((40, 140.5f), (salvage.Refund, salvage.Manpower));
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4, while 2.6 rounds up to
    /// 3 as usual.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.6f, 3)]
    [InlineData(0f, 0)]
    public async Task The_completion_price_rounds_halves_to_even(float perMinute, int expected)
    {
        // JSON needs a point as its decimal separator, so the invariant culture keeps the reply
        // valid on machines whose locale writes 2,5. Of the three closing braces, two end the
        // interpolation and one is JSON.
        var info = await new Wire($$"""{"success":true,"completionCostPerMinute":{{perMinute.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""")
            .Service.GetFortificationInfoAsync("w1", 1, 1);
        Assert.Equal(expected, info.CompletionCostPerMinute);
    }

    [Fact]
    public async Task The_tile_block_is_applied_only_when_the_reply_has_one()
    {
        // Without a tile block TileKnown is false and the kind stays null. The top-level tier
        // string does not fill Arboreal either, which in the full reply below comes from the tiers
        // object.
        var noTile = await new Wire("""{"success":true,"tier":"arboreal"}""").Service.GetFortificationInfoAsync("w1", -1, -1);
        Assert.Equal((true, false, false, null, false), (noTile.Success, noTile.TileKnown, noTile.TileFortified,
            noTile.TileKind, noTile.TileHpKnown));
        Assert.Null(noTile.Arboreal);

        // An empty tile block still counts as known. Its kind falls back to "wall" while
        // TileFortified is false, so the kind alone does not show that anything stands there.
        var emptyTile = await new Wire("""{"success":true,"tile":{}}""").Service.GetFortificationInfoAsync("w1", 1, 1);
        Assert.Equal((true, false, "wall", false), (emptyTile.TileKnown, emptyTile.TileFortified, emptyTile.TileKind,
            emptyTile.TileHpKnown));

        // The reply holds two storage blocks: the top-level one describes the kinds that can be
        // looked up, the one inside tile gives that tile's pool and fill. The health numbers agree
        // with each other: 10 base, 2 bonus at 20 percent and 30 structure make 42.
        var full = await new Wire("""
            {"success":true,"canBuild":true,"serverNow":1700000000000,
             "tiers":{"arboreal":{"manpower":50,"burnPerHour":1.5,"seconds":60}},
             "launcherList":[{"kind":"moons","levels":[{"level":1,"damageMin":3,"eatSeconds":8,"hp":40}]}],
             "walls":{"voiddam":{"name":"Void dam","levels":[{"level":1,"baseHp":90}]}},
             "storage":{"max":3,"built":1,"kinds":{"barrow":{"name":"Barrow","pool":"manpower"}}},
             "tile":{"exists":true,"mine":true,"kind":"moons","level":2,"crumbleAt":5,"ownerName":"Northwind",
                     "storage":{"pool":"energy","fill":0.75},
                     "tileHp":{"baseHp":10,"resourceBonus":2,"resourceBonusPct":20,"structure":30,"total":42,
                               "resourceName":"Amber"}}}
            """).Service.GetFortificationInfoAsync("w1", 3, 4);
        Assert.Equal((true, 1700000000000L, 50f, 60), (full.CanBuild, full.ServerNow, full.Arboreal!.manpower,
            full.Arboreal.seconds));
        // The tiers object has only an arboreal entry, so the other tier is null instead of a
        // zero-filled record.
        Assert.Null(full.Fortification);
        // Launchers arrive as a list and are found by their kind field, whereas walls and storage
        // kinds arrive as objects and are found by key.
        Assert.Equal((3, 8, 40f), (full.DefenseOf("moons")!.levels[0].damageMin, full.DefenseOf("moons")!.levels[0].eatSeconds,
            full.DefenseOf("moons")!.levels[0].hp));
        Assert.Equal("Void dam", full.WallOf("voiddam")!.name);
        Assert.Equal("manpower", full.StorageOf("barrow")!.pool);
        Assert.Equal((true, true, true, "moons", 2, 5L, "Northwind"), (full.TileKnown, full.TileFortified, full.Mine,
            full.TileKind, full.TileLevel, full.CrumbleAt, full.OwnerName));
        Assert.Equal(("energy", 0.75f), (full.TileStoragePool, full.TileStorageFill));
        Assert.Equal((true, 10f, 2f, 20f, 30f, 42f, "Amber"), (full.TileHpKnown, full.TileBaseHp, full.TileResourceBonus,
            full.TileResourceBonusPct, full.TileStructureHp, full.TileTotalHp, full.TileResourceName));
    }

    /// <summary>
    /// A missing or empty error is replaced by a fixed sentence here, unlike the completion reply,
    /// which stays at plain "fail". The last row sends canBuild as true to show that a refusal
    /// leaves it false.
    /// </summary>
    [Theory]
    [InlineData("""{"success":false}""", "fail:Unable to reach the server.")]
    [InlineData("""{"success":false,"error":""}""", "fail:Unable to reach the server.")]
    [InlineData("""{"success":false,"error":"Not your tile","canBuild":true}""", "fail:Not your tile")]
    public async Task A_refused_info_request_always_has_a_reason(string reply, string expected)
    {
        var info = await new Wire(reply).Service.GetFortificationInfoAsync("w1", 1, 1);
        Assert.Equal(expected, Outcome.Describe(info));
        Assert.False(info.CanBuild);
    }

    /// <summary>
    /// The result's members carry the same names as the JSON keys, so renaming one would break the
    /// match with the reply.
    /// </summary>
    [Fact]
    public async Task The_observatory_reply_is_the_status_itself()
    {
        var status = await new Wire("""
            {"success":true,"hasObservatory":true,"level":2,"radius":8,"cap":500,"cost":50,"count":1,"limit":2,
             "energyExact":312.5,"scans":[{"x0":1,"y0":2,"x1":17,"y1":18,"endAt":1700000900000}]}
            """).Service.LoadObservatoryAsync("w1");
        Assert.Equal((true, 2, 8, 50, 312.5f), (status.hasObservatory, status.level, status.radius, status.cost,
            status.energyExact));
        Assert.Equal((1, 18, 1700000900000L), (status.scans[0].x0, status.scans[0].y1, status.scans[0].endAt));

        var refused = await new Wire("""{"success":false,"error":"Not enough energy"}""").Service
            .ScanObservatoryAsync("w1", 5, 5);
        Assert.Equal("fail:Not enough energy", Outcome.Describe(refused));
    }

    [Fact]
    public async Task Migration_prices_and_moves()
    {
        // Tiers sent with a refusal are dropped and the list is null, while a success without
        // tiers gives an empty one. Null therefore marks a refused request, not a lack of offers.
        var none = await new Wire("""{"success":false,"tiers":[{"tier":1}]}""").Service.GetMigratePricingAsync();
        Assert.Null(none.Tiers);
        var bare = await new Wire("""{"success":true}""").Service.GetMigratePricingAsync();
        Assert.Empty(bare.Tiers);
        var priced = await new Wire("""{"success":true,"tiers":[{"tier":2,"cost":300,"radius":50,"label":"Region"}]}""")
            .Service.GetMigratePricingAsync();
        Assert.Equal((2, 300, 50, "Region"), (priced.Tiers[0].TierNumber, priced.Tiers[0].Cost, priced.Tiers[0].Radius,
            priced.Tiers[0].Label));

        var cost = await new Wire("""{"success":true,"newCredits":200,"radius":50}""").Service.MigrateCostAsync("w1", 2);
        Assert.Equal((200, 50), (cost.NewCredits, cost.Radius));

        var moved = await new Wire("""
            {"success":true,"x":100,"y":250,"newCredits":5,"lastMigrateTime":1700000000,"usedFree":true}
            """).Service.MigrateAsync("w1", 2, false, 100, 250);
        Assert.Equal((100, 250, 5, 1700000000L, true), (moved.X, moved.Y, moved.NewCredits, moved.LastMigrateTime,
            moved.UsedFree));
        // A refused move discards the x of 100 from the reply and reports 0, so the coordinates
        // mean something only after a success.
        var refused = await new Wire("""{"success":false,"error":"","x":100}""").Service.MigrateAsync("w1", 2, false, 1, 1);
        Assert.Equal(("fail", 0), (Outcome.Describe(refused), refused.X));
    }

    [Fact]
    public async Task Suspending_places_nothing_and_restoring_copies_its_whole_reply()
    {
        // Even on success, the placed flag and x in a suspend reply are ignored.
        var suspended = await new Wire("""{"success":true,"placed":true,"x":5}""").Service.SuspendNationAsync("w1");
        Assert.Equal(("ok", false, 0), (Outcome.Describe(suspended), suspended.Placed, suspended.X));

        // Restoring copies placed and y despite the refusal, so Placed can be true on a failed
        // result.
        var restored = await new Wire("""{"success":false,"error":"x","placed":true,"y":7}""").Service
            .RestoreNationAsync("w1", 1, 1);
        Assert.Equal(("fail:x", true, 7), (Outcome.Describe(restored), restored.Placed, restored.Y));
    }
}
