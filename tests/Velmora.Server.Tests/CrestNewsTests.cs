/*
 * Checks that crests are awarded and announced while a player is connected, with no profile load
 * needed to set them off. Each test gets its own world from InitializeAsync, in which Alice has
 * founded Aland and holds an open socket; the written map is shared by them. A test brings about a
 * feat with operator commands, a moved clock or gains raised inside a queue transaction. It then
 * reads the socket in order, and a profile or the stored bank confirms what was told.
 */
using System.Text.Json;
using Velmora.Rules.Map;
using Velmora.Server.Profiles;

namespace Velmora.Server.Tests;

/// <summary>Crests earned as their feats happen, told to the player without anyone loading a profile.</summary>
public sealed class CrestNewsTests : IAsyncLifetime
{
    const int Side = 200;
    /// <summary>
    /// Written once for the class and handed to each test's world as its map folder, so a test that
    /// needs other regions has to write its own map.
    /// </summary>
    static readonly string MapFolder = WriteMap();

    TestWorld _world = null!;
    Player _alice = null!;
    TestSocket _a = null!;

    static string WriteMap()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-crestmap-").FullName;
        // Each array holds one byte per square, 40,000 in all. The region ids stay zero, which the
        // cartographer test uses for uncharted land.
        var map = new LocalWorldMap { Width = Side, Height = Side, Types = new byte[Side * Side], Flags = new byte[Side * Side], RegionIds = new byte[Side * Side] };
        File.WriteAllBytes(Path.Combine(folder, LocalWorldMap.FileName), map.Write());
        return folder;
    }

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder });
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
        _a = await _world.Connect(_alice);
        // The link is the nation's once the world has greeted it with its figures.
        await _a.WaitFor("credits_update");
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _world.DisposeAsync();
    }

    /// <summary>Reads past other news to the crest of the key, and the bank that its reward filled.</summary>
    async Task<long> Earned(string key)
    {
        var crest = CrestCatalogue.Find(key)!;
        while (true)
        {
            // The order on the socket matters: the bank is looked for only after the matching
            // crest, so a bank_update sent ahead of its accolade_unlocked would be passed over.
            // Unlocks with other keys are skipped because one feat may earn several crests.
            var unlocked = await _a.WaitFor("accolade_unlocked");
            if (unlocked.GetProperty("key").GetString() != key)
                continue;
            Assert.Equal((crest.Name, crest.Reward), (unlocked.GetProperty("name").GetString(), unlocked.GetProperty("reward").GetInt64()));
            return (await _a.WaitFor("bank_update")).GetProperty("newBankCredits").GetInt64();
        }
    }

    /// <summary>
    /// Blocks until the queue has run the lookup. It relies on InitializeAsync having founded the
    /// nation.
    /// </summary>
    string Aland() => _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _alice.Id, "world_1")!).Result;

    /// <summary>
    /// A bar separates commands that run in order, so the dark matter row first places it at 120
    /// 130 and then gives Aland the land there.
    /// </summary>
    [Theory]
    [InlineData("land Aland 20 20 4", "first_footing")]
    [InlineData("level Aland 10", "rising_banner")]
    [InlineData("darkmatter Aland 120 130|land Aland 120 130", "dark_matter")]
    [InlineData("land Aland ICE 1", "iceborn")]
    public async Task A_feat_brings_its_crest_and_its_bank_credits_at_once(string commands, string key)
    {
        foreach (var command in commands.Split('|'))
        {
            var text = command;
            // ICE stands for the tile the Orb of Ice wanders to.
            if (text.Contains("ICE", StringComparison.Ordinal))
            {
                // The orb's place is known only to the running world, so it is asked for just
                // before use: with x 37 and y 81 the command becomes "land Aland 37 81 1".
                var ice = await _alice.Get("/ice-orb/world_1");
                Assert.True(ice["exists"].GetBoolean(), ice.Text);
                text = text.Replace("ICE", $"{ice["x"].GetInt32()} {ice["y"].GetInt32()}", StringComparison.Ordinal);
            }
            await _world.Operator(text);
        }
        var bank = await Earned(key);
        // A lower bound, since other crests may have paid into the same bank. The profile is read
        // only after the news has come, so loading it cannot be what earned the crest.
        Assert.True(bank >= CrestCatalogue.Find(key)!.Reward);
        var profile = await _alice.Get("/profile/Alice?worldId=world_1");
        Assert.Contains(profile["accolades"].EnumerateArray(), c => c.GetProperty("key").GetString() == key && c.GetProperty("earned").GetBoolean());
    }

    [Fact]
    public async Task Squares_taken_by_the_players_own_attacks_count_to_a_thousand_for_the_conqueror()
    {
        var aland = Aland();
        // Lays squares in rows of 200 starting at y 100: number 0 is (0, 100) and number 999 is
        // (199, 104). Ownership and the gain are recorded in one transaction, and Alice's id on
        // the gain is what credits her.
        async Task Take(int from, int count) => await _world.Server.Context.Queue.Run(tx =>
        {
            for (var i = from; i < from + count; i++)
            {
                Territory.TerritoryStore.Set(tx, "world_1", i % Side, 100 + i / Side, aland);
                _world.Server.Context.RaiseLandGained(tx, new Core.LandGain("world_1", aland, i % Side, 100 + i / Side, Captured: true, _alice.Id));
            }
            // Land won by the defences alone counts for no player.
            _world.Server.Context.RaiseLandGained(tx, new Core.LandGain("world_1", aland, 0, 0, Captured: true));
            return true;
        });
        // Take also raises one gain without a player. If that counted, the progress below would
        // read 1000 instead of 999.
        await Take(0, 999);
        var conqueror = (await _alice.Get("/profile/Alice?worldId=world_1"))["accolades"].EnumerateArray()
            .Single(c => c.GetProperty("key").GetString() == "conqueror");
        Assert.Equal((999, 1000, false), (conqueror.GetProperty("progress").GetInt64(), conqueror.GetProperty("target").GetInt64(), conqueror.GetProperty("earned").GetBoolean()));

        await Take(999, 1);
        _world.Server.Context.RaiseNationChanged(aland);
        await Earned("conqueror");
    }

    [Fact]
    public async Task Land_in_every_charted_region_makes_the_members_cartographers()
    {
        // Two charted regions, the upper and the lower half, and an uncharted corner that does not count.
        var folder = TestMaps.Write("crestregions", 40, map =>
        {
            // Dividing the index by 40 gives the row: index 799 is in row 19 and region 1, index
            // 800 in row 20 and region 2.
            for (var i = 0; i < 40 * 40; i++)
                map.RegionIds[i] = (byte)(i / 40 < 20 ? 1 : 2);
            map.RegionIds[0] = 0;
        });
        await using var world = await TestWorld.Start(configure: o => o with { MapFolder = folder });
        var cai = await world.Join("Cai");
        Assert.True((await cai.Found("Cairn")).Success);
        await using var socket = await world.Connect(cai);
        await socket.WaitFor("credits_update");
        await world.Operator("land Cairn 5 5 1");
        // The marker is pushed after the land command, so reading up to it bounds the check that
        // no crest came for one region alone.
        await world.Operator("push Cai {\"type\":\"marker\"}");
        var seen = new List<string>();
        while (await socket.Next() is { } text && !text.Contains("\"marker\"", StringComparison.Ordinal))
            seen.Add(text);
        Assert.DoesNotContain(seen, m => m.Contains("cartographer", StringComparison.Ordinal));

        // Row 35 lies in the lower half, which completes the two charted regions.
        await world.Operator("land Cairn 5 35 1");
        while ((await socket.WaitFor("accolade_unlocked")).GetProperty("key").GetString() != "cartographer")
        {
        }
        var crest = (await cai.Get("/profile/Cai?worldId=world_1"))["accolades"].EnumerateArray().Single(c => c.GetProperty("key").GetString() == "cartographer");
        Assert.True(crest.GetProperty("earned").GetBoolean());
    }
    [Fact]
    public async Task Anniversary_credits_paid_in_when_the_player_comes_back_are_told_to_their_bank()
    {
        var before = await _world.Server.Context.Queue.Run(tx => CrestStore.Bank(tx, _alice.Id));
        // The link is closed before the clock moves, so that the credits are paid on the return.
        // The new socket replaces the field and is the one DisposeAsync closes.
        await _a.DisposeAsync();
        await _world.Operator("advance 367d");
        _a = await _world.Connect(_alice);
        var bank = (await _a.WaitFor("bank_update")).GetProperty("newBankCredits").GetInt64();
        // The exact sum shows that one anniversary was paid for the 367 days, and the next check
        // that the stored bank agrees with the news.
        Assert.Equal(before + CrestCatalogue.AnniversaryCredits, bank);
        Assert.Equal(bank, await _world.Server.Context.Queue.Run(tx => CrestStore.Bank(tx, _alice.Id)));
    }
}
