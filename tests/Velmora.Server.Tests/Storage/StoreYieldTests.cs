using System.Text.Json;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests.Storage;

/// <summary>What land and stores yield: agriculture and store experience booked on the world clock, and stores held for allies.</summary>
public sealed class StoreYieldTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _ann = null!, _ben = null!;

    public async Task InitializeAsync()
    {
        // On a still clock only the operator's advances count, so the booked experience is exact.
        _world = await TestWorld.Start(configure: o => o with { Clock = new StillClock() });
        _ann = await _world.Join("Ann");
        _ben = await _world.Join("Ben");
        Assert.True((await _ann.Found("Aria")).Success);
        Assert.True((await _ben.Found("Bel")).Success);
        await _world.Operator("land Aria 20 20 4");
        await _world.Operator("land Bel 60 60 2");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    Task<Nation> NationOf(Player player) => _world.Server.Context.Queue.Run(tx => NationStore.MemberOf(tx, player.Id, "world_1")!.Nation);

    async Task<long> Experience(Player player) => (await player.Get("/stats/world_1"))["currentRebirthXp"].GetInt64();

    /// <summary>The nation's points on the boards: this month's and its lifetime's.</summary>
    async Task<(float Month, float Total)> Points(string nation)
    {
        var boards = await _ann.Get("/rankings/world_1");
        float Of(string board) => boards[board].EnumerateArray().Where(r => r.GetProperty("name").GetString() == nation)
            .Select(r => r.GetProperty("value").GetSingle()).FirstOrDefault();
        return (Of("monthlyNationPoints"), Of("totalNationPoints"));
    }

    [Theory]
    // Agriculture 10 from its advance, two level-1 bioenergy stores at 2.5 XP an hour each, or both.
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public async Task Agriculture_and_finished_stores_earn_experience_by_the_hour_at_the_nations_geographic_efficiency(bool agriculture, int stores)
    {
        if (agriculture)
            await _world.Operator("tech Aria agriculture");
        for (var i = 0; i < stores; i++)
            await _world.Operator($"fort Aria {20 + i} 20 bioenergy");
        // The first look at the nation starts its booking.
        await _world.Operator("advance 1s");
        var before = await Experience(_ann);
        var points = await Points("Aria");
        var month = _world.Server.Context.Clock.GetUtcNow().Month;
        var figures = await _world.Server.Context.Queue.Run(tx =>
            Stats.StatsTopic.OwnFigures(tx, Territory.LandMap.Load(null), NationStore.MemberOf(tx, _ann.Id, "world_1")!.Nation));
        var geo = Math.Clamp(figures.Geo, 0f, 100f);
        Assert.True(geo > 0);
        Assert.Equal(agriculture ? 10f : 0f, figures.Agriculture);

        await _world.Operator("advance 10h");
        var perDay = figures.Agriculture * geo + stores * 2.5 * 24 * geo / 100;
        var earned = (long)Math.Floor(perDay * 10 / 24);
        Assert.Equal(earned, await Experience(_ann) - before);
        // What the land and stores earn is the nation's own experience, booked where the boards count it.
        var after = await Points("Aria");
        Assert.Equal(points.Total + earned, after.Total);
        if (_world.Server.Context.Clock.GetUtcNow().Month == month)
            Assert.Equal(points.Month + earned, after.Month);
    }

    [Fact]
    public async Task What_the_stats_load_says_a_day_brings_is_what_the_world_books_in_a_day()
    {
        await _world.Operator("tech Aria agriculture");
        await _world.Operator("fort Aria 20 20 bioenergy");
        await _world.Operator("fort Aria 21 20 bioenergy");
        // A tail off the square spoils the land's shape, so that the efficiency tells.
        for (var x = 24; x < 34; x++)
            await _world.Operator($"land Aria {x} 20");
        await _world.Operator("advance 1s");
        var stats = await _ann.Get("/stats/world_1");
        var (farmland, stores, orbs, geo) = (stats["agricultureXpRate"].GetSingle(), stats["storageXpPerDay"].GetSingle(),
            stats["orbXpRate"].GetSingle(), stats["geoEfficiency"].GetSingle());
        Assert.True(farmland > 0 && stores > 0);
        Assert.InRange(geo, 1f, 99f);
        var before = stats["currentRebirthXp"].GetInt64();

        await _world.Operator("advance 24h");
        // The Stats tab's experience a day, counted from the load as the game counts it: the farmland's rate as it
        // comes and the stores' at the geographic efficiency.
        var told = Math.Floor(orbs + geo / 100 * stores + farmland);
        Assert.InRange(await Experience(_ann) - before, told - 1, told);
    }

    [Fact]
    public async Task Fractions_of_an_hour_carry_to_the_next_booking()
    {
        await _world.Operator("fort Bel 60 60 bioenergy");
        await _world.Operator("advance 1s");
        var start = await Experience(_ben);
        // 2.5 XP an hour at the efficiency: short advances add up to what one long one brings.
        for (var i = 0; i < 6; i++)
            await _world.Operator("advance 10m");
        var geo = Math.Clamp((await _ben.Get("/stats/world_1"))["geoEfficiency"].GetSingle(), 0f, 100f);
        Assert.Equal((long)Math.Floor(2.5 * geo / 100), await Experience(_ben) - start);
    }

    [Fact]
    public async Task An_allys_finished_stores_add_what_they_hold_to_the_nations_maximum_and_its_allies_list()
    {
        await _world.Operator("tech Aria alliance_of_clans");
        await _world.Operator("tech Bel alliance_of_clans");
        var invite = await _ann.Post("/alliances/invite", new { targetNationId = (await NationOf(_ben)).Id });
        Assert.True(invite.Success, invite.Text);
        Assert.True((await _ben.Post($"/alliances/accept/{invite["requestId"].GetInt64()}", new { })).Success);
        var before = await _ann.Get("/stats/world_1");

        await _world.Operator("fort Bel 60 60 bioenergy 2");
        var held = Fortifications.StructureTable.LevelOf(Fortifications.StructureTable.Of("bioenergy", "")!, 2).Capacity;
        var after = await _ann.Get("/stats/world_1");
        Assert.Equal(before["energyMax"].GetSingle() + held, after["energyMax"].GetSingle(), 1f);
        Assert.Equal(before["mpMax"].GetSingle(), after["mpMax"].GetSingle(), 1f);
        var share = JsonDocument.Parse(after["allyStatsJson"].GetString()!).RootElement[0];
        Assert.Equal(held, share.GetProperty("energyMax").GetSingle(), 1f);
        var listed = (await _ann.Get("/alliances"))["allies"][0].GetProperty("share");
        Assert.Equal(held, listed.GetProperty("energyMax").GetSingle(), 1f);
    }
}
