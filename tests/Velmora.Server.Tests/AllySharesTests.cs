using System.Text.Json;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests;

/// <summary>What an ally passes on: a share of what its resource tiles add, in the shares list and in the final figures.</summary>
public sealed class AllySharesTests : IAsyncLifetime
{
    const int Side = 60;
    const int DiamondX = 20, DiamondY = 20;
    static readonly string MapFolder = TestMaps.Write("allymap", Side, map => TestMaps.Place(map, DiamondX, DiamondY, "Diamond Deposit"));

    TestWorld _world = null!;
    Player _ann = null!, _ben = null!;
    string _bel = "";

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder });
        _ann = await _world.Join("Ann");
        _ben = await _world.Join("Ben");
        Assert.True((await _ann.Found("Aria")).Success);
        _bel = (await _ben.Found("Bel"))["nationId"].GetString()!;
        await _world.Operator("tech Aria alliance_of_clans");
        await _world.Operator("tech Bel alliance_of_clans");
        await _world.Operator("tech Bel crystal_energy_storage");
        await _world.Operator("land Aria 40 40 2");
        await _world.Operator("land Bel 10 10 2");
        var invite = await _ann.Post("/alliances/invite", new { targetNationId = _bel });
        Assert.True(invite.Success, invite.Text);
        Assert.True((await _ben.Post($"/alliances/accept/{invite["requestId"].GetInt64()}", new { })).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    static JsonElement Parsed(Answer answer, string key) => JsonDocument.Parse(answer[key].GetString()!).RootElement;

    [Fact]
    public async Task An_ally_shares_only_its_resources_and_the_final_figures_and_capacities_include_the_share()
    {
        // Bel's researched techs give it Tech of its own, yet with no resource tile it passes on nothing.
        var bare = Parsed(await _ann.Get("/stats/world_1"), "allyStatsJson")[0];
        Assert.Equal(_bel, bare.GetProperty("allyId").GetString());
        Assert.True((await _ben.Get("/stats/world_1"))["tech"].GetSingle() > 0);
        Assert.Equal((0f, 0f), (bare.GetProperty("tech").GetSingle(), bare.GetProperty("energyMax").GetSingle()));
        var before = await _ann.Get("/stats/world_1");

        await using var socket = await _world.Connect(_ann);
        await socket.WaitFor("nation_stats_update");
        await _world.Operator($"land Bel {DiamondX} {DiamondY}");

        // The snapshot comes first, then the shares list that redraws an open Stats tab.
        var snapshot = await socket.WaitFor("nation_stats_update");
        var pushed = JsonDocument.Parse((await socket.WaitFor("ally_stats_update")).GetProperty("allyStatsJson").GetString()!).RootElement[0];

        var own = Parsed(await _ben.Get("/stats/world_1"), "breakdownJson");
        var share = Parsed(await _ann.Get("/stats/world_1"), "allyStatsJson")[0];
        var pct = share.GetProperty("effectivePct").GetSingle() / 100f;
        Assert.True(pct > 0);
        var techShare = share.GetProperty("tech").GetSingle();
        Assert.Equal(own.GetProperty("tech").GetProperty("resources").GetSingle() * pct, techShare, 0.001f);
        Assert.Equal(30f * pct, share.GetProperty("energyMax").GetSingle(), 0.001f);
        Assert.Equal(techShare, pushed.GetProperty("tech").GetSingle(), 0.001f);

        // Tech stays the nation's own; the final Tech and the energy capacity carry the ally's part.
        Assert.Equal(snapshot.GetProperty("tech").GetSingle() + techShare, snapshot.GetProperty("techFinal").GetSingle(), 0.001f);
        var after = await _ann.Get("/stats/world_1");
        Assert.Equal(before["tech"].GetSingle(), after["tech"].GetSingle(), 0.001f);
        Assert.Equal(before["energyMax"].GetSingle() + 30f * pct, after["energyMax"].GetSingle(), 0.001f);
        Assert.Equal(after["energyMax"].GetSingle(), snapshot.GetProperty("energyMax").GetSingle(), 0.001f);
        var breakdown = Parsed(after, "breakdownJson");
        Assert.Equal(techShare, breakdown.GetProperty("tech").GetProperty("allies").GetSingle(), 0.001f);
        Assert.Equal(30f * pct, breakdown.GetProperty("energyReserves").GetProperty("allies").GetSingle(), 0.001f);

        // The ally's card says what the stats took in, and nothing of what they do not share.
        var card = (await _ann.Get("/alliances"))["allies"][0].GetProperty("share");
        foreach (var key in new[] { "tech", "bio", "psi", "mpRate", "energyRate", "mpMax", "energyMax" })
            Assert.Equal(share.GetProperty(key).GetSingle(), card.GetProperty(key).GetSingle(), 0.001f);
        foreach (var key in new[] { "xp", "agri", "attackTech", "attackBio", "attackPsi", "defenseTech", "defenseBio", "defensePsi" })
            Assert.Equal(0f, card.GetProperty(key).GetSingle());
        Assert.True(card.GetProperty("energyMax").GetSingle() > 0);
    }

    /// <summary>What Aria's allies add to its Tech, Bio and Psi in a fight, attacking and defending.</summary>
    Task<(float[] Attack, float[] Defend)> FightAllies() => _world.Server.Context.Queue.Run(tx =>
    {
        var aria = NationStore.ById(tx, NationStore.CurrentNationId(tx, _ann.Id, "world_1")!)!;
        var f = Combat.Fight.FiguresOf(tx, aria);
        var attack = Combat.Fight.SideOf(tx, _world.Server.Context, aria, attacking: true).Stats;
        var defend = Combat.Fight.SideOf(tx, _world.Server.Context, aria, attacking: false).Stats;
        return (new[] { attack[0] - f.Tech - f.OffensiveTech, attack[1] - f.Bio - f.OffensiveBio, attack[2] - f.Psi - f.OffensivePsi },
            new[] { defend[0] - f.Tech - f.DefensiveTech, defend[1] - f.Bio - f.DefensiveBio, defend[2] - f.Psi - f.DefensivePsi });
    });

    [Fact]
    public async Task An_ally_adds_to_a_fight_the_share_the_stats_take_in_and_not_its_whole_figures()
    {
        // Bel's researched techs give it Tech of its own, yet without a resource tile it brings nothing to a fight.
        Assert.True((await _ben.Get("/stats/world_1"))["tech"].GetSingle() > 0);
        var (attack, defend) = await FightAllies();
        Assert.Equal(new[] { 0f, 0f, 0f }, attack);
        Assert.Equal(new[] { 0f, 0f, 0f }, defend);

        await _world.Operator($"land Bel {DiamondX} {DiamondY}");
        var share = Parsed(await _ann.Get("/stats/world_1"), "allyStatsJson")[0];
        Assert.True(share.GetProperty("tech").GetSingle() > 0);
        (attack, defend) = await FightAllies();
        foreach (var side in new[] { attack, defend })
        {
            Assert.Equal(share.GetProperty("tech").GetSingle(), side[0], 0.001f);
            Assert.Equal(share.GetProperty("bio").GetSingle(), side[1], 0.001f);
            Assert.Equal(share.GetProperty("psi").GetSingle(), side[2], 0.001f);
        }
    }
}
