/*
 * Runs operator commands against a test world and checks that their effects reach the nation's
 * socket, its stats and later requests. The first class covers energy, the daily purchase quota
 * and Dark Matter; the second covers news, on a small map written for it so that there is just one
 * settlement to point at. Each test starts and disposes its own world. Sockets are opened before
 * the command is given, since the messages are pushed as it runs.
 */
namespace Velmora.Server.Tests.Economy;

/// <summary>The operator's commands that empty a nation's energy and hand it Dark Matter.</summary>
public sealed class EconomyCommandTests
{
    [Fact]
    public async Task Emptied_energy_leaves_room_but_the_days_quota_still_holds()
    {
        await using var world = await TestWorld.Start();
        var alice = await world.Join("Alice");
        Assert.True((await alice.Found("Aland")).Success);
        await using var socket = await world.Connect(alice);
        Task<Answer> Buy(float units) => alice.Post("/resource/purchase", new { worldId = "world_1", resourceType = "energy", requestedUnits = units });
        // The nation's maximum also serves as the day's quota in this test, which is why one
        // number is used for both purchases.
        var max = (await alice.Get("/stats/world_1"))["energyMax"].GetSingle();

        var first = await Buy(max);
        Assert.True(first.Success, first.Text);
        Assert.Contains("now holds 0 energy", await world.Operator("energy Aland 0"));
        var told = await socket.WaitFor("manpower_energy_update");
        // Updates that still show energy, such as the one for the purchase, may arrive first, so
        // they are passed over until the one for the emptied store.
        while (told.GetProperty("newEnergy").GetSingle() > 0)
            told = await socket.WaitFor("manpower_energy_update");
        // The tolerance of 1 allows for energy that has come back since the command.
        Assert.Equal(0f, (await alice.Get("/stats/world_1"))["energy"].GetSingle(), 1f);

        var second = await Buy(max);
        // The quota counts what was granted, not what was asked for. With a maximum of 100 and a
        // first grant of 40, the second gives 60, and after that even a single unit is refused
        // although the store is empty again.
        Assert.Equal(max - first["granted"].GetSingle(), second["granted"].GetSingle());
        await world.Operator("energy Aland 0");
        Assert.Equal("Today's purchase limit is reached.", (await Buy(1)).Error);
        Assert.Contains("Usage", await world.Operator("energy Aland lots"));
    }

    [Fact]
    public async Task Dark_matter_given_by_the_operator_is_told_kept_and_settled_as_a_resource()
    {
        await using var world = await TestWorld.Start();
        var alice = await world.Join("Alice");
        Assert.True((await alice.Found("Aland")).Success);
        await using var socket = await world.Connect(alice);
        // The link is the nation's once the world has greeted it with its figures.
        await socket.WaitFor("credits_update");

        Assert.Contains("found Dark Matter", await world.Operator("darkmatter Aland 120 130"));
        var news = await socket.WaitFor("dark_matter");
        Assert.Equal((120, 130), (news.GetProperty("tiles")[0].GetProperty("x").GetInt32(), news.GetProperty("tiles")[0].GetProperty("y").GetInt32()));
        var kept = (await alice.Get("/dark-matter/world_1"))["tiles"];
        // Read back over HTTP to show that the find is stored and not just announced. Exactly one
        // tile is expected, and giving the same tile again is turned down.
        Assert.Equal(120, Assert.Single(kept.EnumerateArray()).GetProperty("x").GetInt32());
        Assert.Contains("already knows", await world.Operator("darkmatter Aland 120 130"));

        // Settled, the tile counts as a resource of the nation that found it.
        await world.Operator("land Aland 120 130");
        var captured = await socket.WaitFor("resource_captured");
        Assert.Equal(("Dark Matter Source", true), (captured.GetProperty("resourceId").GetString(), captured.GetProperty("firstCapture").GetBoolean()));
    }

    /// <summary>
    /// The two odds are the ends of the scale, so the outcome does not hang on chance: at 1 the
    /// nine settled tiles must bring a find, at 0 none may.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public async Task Settled_land_turns_up_dark_matter_by_the_world_s_odds_and_never_at_none(int odds, bool found)
    {
        await using var world = await TestWorld.Start(configure: o => o with { DarkMatterOdds = odds });
        var alice = await world.Join("Alice");
        Assert.True((await alice.Found("Aland")).Success);

        await world.Operator("land Aland 120 130 3");
        var kept = (await alice.Get("/dark-matter/world_1"))["tiles"];
        Assert.Equal(found, kept.GetArrayLength() > 0);
    }
}

/// <summary>The news a tile may bring, given by the operator: a population boom and an explorer's charts.</summary>
public sealed class EconomyNewsTests
{
    const int Side = 100;

    /// <summary>
    /// Writes a bare map to a fresh folder, under the file name the server expects there. A
    /// resource's place is one number, x + y * Side, so the Town at 30, 40 has index 4030.
    /// </summary>
    static string WriteMap()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-newsmap-").FullName;
        var map = new Rules.Map.LocalWorldMap { Width = Side, Height = Side, Types = new byte[Side * Side], Flags = new byte[Side * Side], RegionIds = new byte[Side * Side] };
        map.Resources.Add((30 + 40 * Side, "Town"));
        File.WriteAllBytes(Path.Combine(folder, Rules.Map.LocalWorldMap.FileName), map.Write());
        return folder;
    }

    [Fact]
    public async Task A_boom_adds_a_tenth_of_the_manpower_maximum_up_to_it_and_charts_point_at_a_settlement()
    {
        await using var world = await TestWorld.Start(configure: o => o with { MapFolder = WriteMap() });
        var alice = await world.Join("Alice");
        Assert.True((await alice.Found("Aland")).Success);
        var max = (await alice.Get("/stats/world_1"))["mpMax"].GetSingle();
        await using var socket = await world.Connect(alice);
        await socket.WaitFor("credits_update");

        // Full, the nation has no room for a boom.
        Assert.Contains("nothing to hear", await world.Operator("news Aland birthrate"));
        // Half the maximum leaves room for the whole boom. With a maximum of 1000, 500 and a boom
        // of 100 make 600, and the check below allows 10 either way for manpower that recovers
        // meanwhile.
        await world.Server.Context.Queue.Run(tx => tx.Exec("UPDATE nation_stats SET manpower = $m", ("$m", max / 2)));
        Assert.Contains("heard the news", await world.Operator("news Aland birthrate"));
        var boom = await socket.WaitFor("discovery");
        Assert.Equal(("birthrate", max / 10), (boom.GetProperty("kind").GetString(), boom.GetProperty("manpower").GetSingle()));
        Assert.Equal(max * 0.6f, (await alice.Get("/stats/world_1"))["manpower"].GetSingle(), max / 100);

        Assert.Contains("heard the news", await world.Operator("news Aland chart"));
        // The Town is the map's only resource, so the chart can be held to its exact coordinates.
        var chart = await socket.WaitFor("discovery");
        Assert.Equal(("chart", 30, 40, Velmora.Server.Economy.EconomyNews.ChartXp),
            (chart.GetProperty("kind").GetString(), chart.GetProperty("x").GetInt32(), chart.GetProperty("y").GetInt32(), chart.GetProperty("xp").GetInt32()));
        Assert.Contains("Usage", await world.Operator("news Aland party"));
    }
}
