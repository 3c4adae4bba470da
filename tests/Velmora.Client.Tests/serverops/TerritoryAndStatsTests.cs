// Results hold optional arrays and records; a missing one fails the assertion that reads it.
#nullable disable warnings
using Velmora.Client.Net;
using Velmora.Client.Fortifications;

namespace Velmora.Client.Tests.ServerOps;

/// <summary>
/// Checks how the service's territory, stats, save and rebirth calls read their replies, including
/// tile lists that arrive as text such as "[[3,4],[5,-6]]". Tests wrap canned JSON in a new Wire,
/// await a call on its Service and compare the result. Loading the world snapshot also sets the
/// server clock that FortificationManager holds statically, so the steps of the clock test depend
/// on their order. Refused saves differ: a territory save leaves the reply's numbers out, while a
/// stats save copies them.
/// </summary>
public class TerritoryAndStatsTests
{
    [Fact]
    public async Task Own_territory_comes_as_a_tile_list_text_and_a_refusal_keeps_its_reason()
    {
        var ok = await new Wire("""{"success":true,"nationId":"n1","tiles":"[[3,4],[5,-6]]"}""").Service
            .LoadTerritoryAsync("w1");
        Assert.True(ok.Success);
        Assert.Equal("n1", ok.NationId);
        // Tiles keep their order, and negative coordinates such as -6 are valid.
        Assert.Equal([new(3, 4), new(5, -6)], ok.Tiles);

        var refused = await new Wire("""{"success":false,"error":"Not in a nation"}""").Service.LoadTerritoryAsync("w1");
        Assert.False(refused.Success);
        Assert.Equal("Not in a nation", refused.ErrorMessage);
    }

    [Fact]
    public async Task Every_nation_arrives_with_its_structures_ramps_and_storage_fill()
    {
        // The first nation fills the fields, while the second has little more than its id and
        // shows the defaults. A serverNow of 0 leaves the shared server clock untouched.
        const string reply = """
            {"success":true,"serverNow":0,"nations":[
              {"nationId":"n1","nationName":"Northwind","tiles":"[[1,2]]","emblemId":"e4","colorR":0.5,
               "emblemColorB":0.25,"fortTier":"arboreal","storage":{"energy":0.5},
               "bonusRamps":[{"x":1,"y":2,"claimedAt":1700000000000}],
               "fortifications":[{"x":1,"y":2,"startedAt":5,"completeAt":6,"crumbleAt":7,"kind":"","level":2},
                                 {"x":3,"y":3,"kind":"moons","level":1}]},
              {"nationId":"n2","tiles":"[]"}]}
            """;
        var result = await new Wire(reply).Service.LoadAllTerritoryAsync("w1");

        Assert.True(result.Success);
        var (north, other) = (result.Nations[0], result.Nations[1]);
        Assert.Equal(("n1", "Northwind", "e4", 0.5f, 0.25f, "arboreal"),
            (north.NationId, north.NationName, north.EmblemId, north.ColorR, north.EmblemColorB, north.FortTier));
        Assert.Equal([new(1, 2)], north.Tiles);
        // Held through the land's application and by the labels, the lists start where the collector never copies them.
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(north.Tiles));
        // The storage object names only energy. The flag is true because the object is there, and
        // manpower, which it leaves out, reads 0.
        Assert.Equal((true, 0.5f, 0f), (north.HasStorageFill, north.StorageEnergyFill, north.StorageManpowerFill));
        Assert.Equal(1700000000000, Assert.Single(north.BonusRamps).ClaimedAt);
        Assert.Equal(["wall", "moons"], north.Fortifications.Select(f => f.Kind));
        Assert.Equal((5L, 6L, 7L, 2), (north.Fortifications[0].StartedAt, north.Fortifications[0].CompleteAt,
            north.Fortifications[0].CrumbleAt, north.Fortifications[0].Level));

        Assert.Empty(other.Tiles);
        Assert.Empty(other.BonusRamps);
        Assert.Empty(other.Fortifications);
        // Without a storage object the flag is false. This is how a caller tells an unknown fill
        // from a fill of 0.
        Assert.False(other.HasStorageFill);
    }

    // The tile lists are read apart from the rest of the record: only a nation's own "tiles" text counts.
    [Theory]
    [InlineData("""{"nationId":"a","tiles":"[[1,2],[3,\u0034]]"}""", "1,2 3,4")]
    [InlineData("""{"nationId":"a","tiles":5}""", "")]
    [InlineData("""{"nationId":"a","tiles":null}""", "")]
    [InlineData("""{"nationId":"a"}""", "")]
    [InlineData("""{"nationId":"a","storage":{"tiles":"[[9,9]]"},"tiles":"[[1,1]]"}""", "1,1")]
    [InlineData("""{"nationId":"a","fortifications":[{"tiles":"[[9,9]]"}]}""", "")]
    [InlineData("""{"nationId":"a","tiles":"[[1,1]]","tiles":"[[2,2]]"}""", "2,2")]
    public async Task A_nation_of_the_world_snapshot_gets_its_own_tile_list(string nation, string expected)
    {
        // The nation under test stands among decoys: a "tiles" text at the top level, one in the
        // nation before it and one in the object after the list. A reader that picked up the wrong
        // key would give 7,7 or 5,5 or 8,8.
        var reply = """{"success":true,"tiles":"[[7,7]]","nations":[{"nationId":"first","tiles":"[[5,5]]"},""" + nation +
                    """],"after":{"tiles":"[[8,8]]"}}""";
        var result = await new Wire(reply).Service.LoadAllTerritoryAsync("w1");

        Assert.Equal(["first", "a"], result.Nations.Select(n => n.NationId));
        // The first nation must keep its own list even when the second has none, so lists cannot
        // slip from one nation to another.
        Assert.Equal([new(5, 5)], result.Nations[0].Tiles);
        Assert.Equal(expected, string.Join(" ", result.Nations[1].Tiles.Select(t => $"{t.X},{t.Y}")));
    }

    [Fact]
    public async Task The_world_snapshot_sets_the_server_clock_but_a_refusal_does_not()
    {
        // The server time is set 600,000 ms, ten minutes, ahead of the client's, far enough that a
        // clock left unset could not pass.
        var inTenMinutes = FortificationManager.ClientNowMs + 600_000;
        var ok = await new Wire($$"""{"success":true,"serverNow":{{inTenMinutes}}}""").Service.LoadAllTerritoryAsync("w1");
        Assert.Empty(ok.Nations);
        // The two clocks are read at slightly different moments, so the gap may be up to 10
        // seconds off the ten minutes.
        Assert.InRange(FortificationManager.NowServerMs - FortificationManager.ClientNowMs, 590_000, 610_000);

        // A refusal, or a snapshot without a time, leaves the clock where it was.
        await new Wire("""{"success":false,"error":"x","serverNow":1000}""").Service.LoadAllTerritoryAsync("w1");
        await new Wire("""{"success":true,"serverNow":0}""").Service.LoadAllTerritoryAsync("w1");
        // Had the 1000 or the 0 been taken as the time, the gap would be hugely negative. The same
        // range as before shows that both replies left the clock alone.
        Assert.InRange(FortificationManager.NowServerMs - FortificationManager.ClientNowMs, 590_000, 610_000);
    }

    /// <summary>
    /// Null means the reply gave no list, and a length of 0 means it gave an empty one: a missing
    /// "rejectedTiles" reads null, "[]" reads 0.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true}""", null, null)]
    [InlineData("""{"success":true,"tiles":"","rejectedTiles":"[]"}""", null, 0)]
    [InlineData("""{"success":true,"tiles":"[[1,1],[2,2]]","rejectedTiles":"[[9,9]]"}""", 2, 1)]
    public async Task A_save_tells_no_list_from_an_empty_one(string reply, int? held, int? rejected)
    {
        var result = await new Wire(reply).Service.SaveTerritoryAsync("w1", []);
        Assert.True(result.Success);
        // The ?. keeps a null array as a null length, so the two cases stay apart in the
        // comparison.
        Assert.Equal(held, result.ServerTiles?.Length);
        Assert.Equal(rejected, result.RejectedTiles?.Length);
    }

    [Fact]
    public async Task A_save_passes_on_the_rewards_and_a_refused_save_only_its_failure()
    {
        var result = await new Wire("""
            {"success":true,"firstCaptureXP":30,"newLevel":4,"newCredits":90,"geoEfficiency":1.5,
             "camRestrictionsEnabled":true,"camMinX":10,"camMaxY":40}
            """).Service.SaveTerritoryAsync("w1", [new(1, 1)]);
        Assert.Equal((30, 4, 90, 1.5f, true, 10, 40), (result.FirstCaptureXP, result.NewLevel, result.NewCredits,
            result.GeoEfficiency, result.CamRestrictionsEnabled, result.CamMinX, result.CamMaxY));

        var refused = await new Wire("""{"success":false,"error":"x","newLevel":9}""").Service
            .SaveTerritoryAsync("w1", []);
        Assert.False(refused.Success);
        // The refused reply says level 9, but the result stays at 0. A caller must not take the
        // numbers of a refused save for the nation's real ones.
        Assert.Equal(0, refused.NewLevel);
    }

    [Fact]
    public async Task Stats_fill_every_field_and_default_the_embedded_documents()
    {
        var bare = await new Wire("""{"success":true}""").Service.LoadStatsAsync("w1");
        // The defaults match the kind of each document, "[]" for the four lists and "{}" for the
        // breakdown, so each can be parsed without a check for null.
        Assert.Equal(("[]", "[]", "[]", "[]", "{}"),
            (bare.TechIds, bare.PurchasedTechsJson, bare.FavoritedTechsJson, bare.AllyStatsJson, bare.BreakdownJson));

        var full = await new Wire("""
            {"success":true,"credits":120,"xp":55,"rank":6,"rebirthCountdown":-1,"techIds":"[\"a\"]",
             "breakdownJson":"{\"psi\":1}","lastMigrateTime":1700000000,"mpDailyResetAt":1700000000123,
             "adminHpRestore":0.5,"nonTransferableCredits":20,"mapFullyVisible":true,
             "storageList":[{"name":"Fuel tank","pool":"energy","state":"full","level":2,"x":4,"y":5,"active":true}],
             "burnList":[{"name":"Tower","level":1,"x":1,"y":1,"burn":2.5}]}
            """).Service.LoadStatsAsync("w1");
        // The countdown of -1 comes through as it is and is not raised to 0. The tech ids and the
        // breakdown stay JSON texts and are not parsed here.
        Assert.Equal((120, 55, 6, -1f, "[\"a\"]", "{\"psi\":1}"),
            (full.Credits, full.Xp, full.Rank, full.RebirthCountdown, full.TechIds, full.BreakdownJson));
        // The reset time is too large for an int, and its last digits, 123, must survive, which a
        // float would lose.
        Assert.Equal((1700000000L, 1700000000123L, 0.5f, 20, true),
            (full.LastMigrateTime, full.MpDailyResetAt, full.AdminHpRestore, full.NonTransferableCredits,
                full.MapFullyVisible));
        Assert.Equal(("Fuel tank", "energy", 2, true), (full.StorageList[0].name, full.StorageList[0].pool,
            full.StorageList[0].level, full.StorageList[0].active));
        Assert.Equal(2.5f, Assert.Single(full.BurnList).burn);
    }

    [Fact]
    public async Task Stats_save_and_rebirth_read_a_missing_spawn_as_none()
    {
        var save = await new Wire("""{"success":false,"rebirthFired":true,"newLevel":2}""").Service
            .SaveStatsAsync("w1", 1, 1, 1, 1, 1, 1, 1, false, 1);
        // The save copies its reply whatever success says.
        Assert.Equal((false, true, 2, -1, -1, null), (save.Success, save.RebirthFired, save.NewLevel, save.SpawnX,
            save.SpawnY, save.NewTechIds));

        var rebirth = await new Wire("""{"success":true,"newRebirthCount":3}""").Service.ExecuteRebirthAsync("w1");
        Assert.Equal((3, -1, -1, "[]"), (rebirth.NewRebirthCount, rebirth.SpawnX, rebirth.SpawnY, rebirth.NewTechIds));

        var placed = await new Wire("""{"success":true,"spawnX":0,"spawnY":12}""").Service.ExecuteRebirthAsync("w1");
        // A spawn at x 0 is kept as 0, so code that looks for a missing spawn has to test for -1
        // and not for 0.
        Assert.Equal((0, 12), (placed.SpawnX, placed.SpawnY));
    }
}
