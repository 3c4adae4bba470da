/*
 * Runs the seeded resident nations on a test world and checks, through operator commands and store
 * reads, when they move, settle, rise and attack. InitializeAsync starts a world from the map
 * folder ahead of a test and DisposeAsync closes it; xUnit makes a new instance per test, so
 * worlds are separate while the static map folder is shared. Turns are mostly forced with
 * "sentinels turn", which keeps the counts in its reply exact.
 */
using System.Text.Json;
using Velmora.Server.Combat;
using Velmora.Server.Nations;
using Velmora.Server.Sentinels;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Tests.Sentinels;

/// <summary>The resident nations acting by themselves on a plain 2000-tile world with the game's bands and zone.</summary>
public sealed class SentinelTests : IAsyncLifetime
{
    const string Lunareth = "Kingdom of Lunareth";
    /// <summary>
    /// Being static, the folder is written once, when the type is initialised, and the tests then
    /// share it, so a test must only read from it.
    /// </summary>
    static readonly string MapFolder = WriteMap();

    TestWorld _world = null!;

    static string WriteMap()
    {
        var folder = TestMaps.Write("sentinels", 2000, _ => { });
        TestMaps.WriteBandsAndZone(folder);
        return folder;
    }

    /// <summary>
    /// The same folder feeds the server and the seeder's own LandMap, so the residents are placed
    /// on the land the server goes by.
    /// </summary>
    public async Task InitializeAsync() =>
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder, Seeder = new ResidentNations(LandMap.Load(MapFolder)) });

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Hands the read to the server's own queue, which supplies the transaction, so a test sees the
    /// stores as the server's work has left them.
    /// </summary>
    Task<T> Read<T>(Func<Core.Tx, T> read) => _world.Server.Context.Queue.Run(read);

    Task<Nation> Nation(string name) => Read(tx => NationStore.ByName(tx, WorldStore.Home(tx), name)!);

    Task<List<(int X, int Y)>> Tiles(string name) => Read(tx => TerritoryStore.TilesOf(tx, NationStore.ByName(tx, WorldStore.Home(tx), name)!.Id));

    Task<Sentinel> Seat(string name) => Read(tx => SentinelStore.All(tx).Single(s => s.Name == name).Sentinel);

    [Theory]
    [InlineData(new string[0], 60)]
    [InlineData(new[] { "--sentinels", "0" }, 0)]
    [InlineData(new[] { "--sentinels", "15" }, 15)]
    public void The_pace_of_the_Sentinels_is_a_start_option(string[] args, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), ServerOptions.Parse(args).SentinelTurn);

    [Fact]
    public void A_pace_that_is_not_a_whole_number_of_seconds_is_refused() =>
        Assert.Contains("--sentinels", Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--sentinels", "-5"])).Message);

    [Fact]
    public async Task Every_resident_is_a_Sentinel_that_holds_still_until_it_is_let_go()
    {
        var listed = await _world.Operator("sentinels");
        Assert.StartsWith($"{ResidentNations.All.Length} Sentinels are still (0 turns taken):", listed);
        Assert.All(ResidentNations.All, r => Assert.Contains(r.Name, listed));

        // The one place where real time drives the turns. At least 2 is asked for, not exactly 2,
        // because another turn may pass before the count is read.
        Assert.Equal("The Sentinels take a turn every 1 s.", await _world.Operator("sentinels go 1"));
        await Eventually.True(async () => await Read(SentinelStore.Turns) >= 2);
        Assert.Equal("The Sentinels are still.", await _world.Operator("sentinels still"));
        Assert.StartsWith("Usage:", await _world.Operator("sentinels turn 0"));
        Assert.StartsWith("Usage:", await _world.Operator("sentinels dance"));
    }

    [Fact]
    public async Task A_Sentinel_that_rises_settles_one_tile_a_turn_beside_its_land_until_it_holds_what_its_level_wants()
    {
        var land = LandMap.Load(MapFolder);
        var before = await Tiles(Lunareth);
        await _world.Operator($"level {Lunareth} 3");

        // Two levels up it wants 20 tiles more; nobody touches it, so every turn is a settle until it has them.
        Assert.Equal("30 turns (to turn 30): 20 settled, 0 attacks, 0 won.", await _world.Operator("sentinels turn 30"));
        var after = await Tiles(Lunareth);
        Assert.Equal(before.Count + 20, after.Count);
        Assert.Superset(before.ToHashSet(), after.ToHashSet());
        // Only the tiles gained since the level was raised are checked, with the test's own
        // LandMap asked whether level 3 may hold them.
        var grown = after.Except(before).ToList();
        Assert.All(grown, t => Assert.True(land.Allowed(3, true, 0, t.X, t.Y), $"{t} is not Lunareth's to hold"));
        // The larger of the two axis distances must be 1, so diagonal contact counts: (5,5)
        // touches (6,6) but not (7,5).
        Assert.All(grown, t => Assert.Contains(after, o => o != t && Math.Max(Math.Abs(o.X - t.X), Math.Abs(o.Y - t.Y)) == 1));
    }

    [Fact]
    public async Task A_day_of_the_world_brings_a_level_and_a_Sentinel_rises_only_as_far_as_its_seat_stays_in_its_band()
    {
        var land = LandMap.Load(MapFolder);
        _world.Server.Clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        Assert.Contains($"{Lunareth} 2", await _world.Operator("sentinels turn"));
        Assert.Equal(2, (await Nation(Lunareth)).Level);

        var seat = await Seat(Lunareth);
        // Climbs from level 2 while the seat's tile is allowed and keeps the last level that
        // passed: allowed at 2 to 7 and refused at 8 gives 7. A level allowed again above the
        // first refusal does not count.
        var cap = Enumerable.Range(2, 100).TakeWhile(l => land.Allowed(l, true, 0, seat.SeatX, seat.SeatY)).Last();
        for (var week = 0; week < 4; week++)
        {
            _world.Server.Clock.Advance(TimeSpan.FromDays(7));
            await _world.Operator("sentinels turn");
        }
        var risen = await Nation(Lunareth);
        Assert.Equal(cap, risen.Level);
        Assert.True(await Read(tx => CombatStore.Experience(tx, risen.Id)) >= (long)Velmora.Rules.Stats.StatData.Curve.GetTotalXPAtLevel(cap));
        // The land the higher band leaves out was given up, as a player's is; the seat stays.
        var tiles = await Tiles(Lunareth);
        Assert.Contains((seat.SeatX, seat.SeatY), tiles);
        Assert.All(tiles, t => Assert.True(land.Allowed(cap, true, 0, t.X, t.Y), $"{t} lies outside level {cap}'s band"));
        // The bound is the seeded size plus 10 tiles for each level above the first, so a cap of 5
        // would allow fewer than 40 extra tiles.
        Assert.True(tiles.Count < ResidentNations.All.Single(r => r.Name == Lunareth).Tiles + 10 * (cap - 1));
    }

    [Fact]
    public async Task A_Sentinel_attacks_a_player_beside_it_by_the_combat_rules_and_takes_the_tile()
    {
        var alice = await _world.Join("Alice");
        Assert.True((await alice.Found("Aland")).Success);
        await using var socket = await _world.Connect(alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(alice.Id));
        // Picks the largest x and, among equals, the smallest y: of (10,4), (10,7) and (9,1) it
        // takes (10,4). Aland's block then starts one column further east, so the two nations
        // touch.
        var east = (await Tiles(Lunareth)).MaxBy(t => (t.X, -t.Y));
        await _world.Operator($"land Aland {east.X + 1} {east.Y - 1} 3");
        var given = await Tiles("Aland");
        Assert.Equal(9, given.Count);

        var said = await _world.Operator("sentinels turn 12");
        // The reply ends like "0 attacks, 0 won.", so the last word before " won" is the number of
        // attacks won. Each win must cost Aland exactly one tile, which the counts below rely on.
        var won = int.Parse(said.Split(" won")[0].Split(' ')[^1]);
        Assert.True(won >= 1, said);
        var left = await Tiles("Aland");
        Assert.Equal(given.Count - won, left.Count);
        var taken = given.Except(left).ToList();
        var lunareth = await Tiles(Lunareth);
        Assert.All(taken, t => Assert.Contains(t, lunareth));

        // Alice's game hears the capture by the Sentinel, as it hears one by any nation.
        JsonElement captures;
        do captures = await socket.WaitFor("combat_captures");
        while (captures.GetProperty("nationName").GetString() != Lunareth);
        var xp = await Read(tx => CombatStore.Experience(tx, NationStore.ByName(tx, WorldStore.Home(tx), Lunareth)!.Id));
        Assert.True(xp >= won * CombatNumbers.ExperienceFor(1));
    }

    [Fact]
    public async Task A_world_seeded_before_its_residents_acted_gets_its_Sentinels_back_at_the_next_start()
    {
        // Only the Sentinel rows go; the nations and their land stay, so the restart has to
        // rebuild the seats from what is still held.
        await Read(tx => tx.Exec("DELETE FROM sentinels"));
        Assert.StartsWith("0 Sentinels", await _world.Operator("sentinels"));
        await _world.Restart();
        await Eventually.True(async () => (await _world.Operator("sentinels")).StartsWith($"{ResidentNations.All.Length} Sentinels", StringComparison.Ordinal));
        var seat = await Seat(Lunareth);
        Assert.Contains((seat.SeatX, seat.SeatY), await Tiles(Lunareth));
    }
}
