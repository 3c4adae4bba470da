/*
 * Checks when the stats store recalculates and when it fetches from the server, by advancing
 * frames by hand and counting both. A proxy stands in for the server and counts loads, while a
 * static event counts recalculations. The constructor installs the proxy and a session before the
 * tab is shown, since showing it is what starts the first work. Tests read both counters as a
 * baseline and assert on the difference. Dispose puts the earlier service back.
 */
using System.Reflection;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Client.Tests.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Stats;

/// <summary>A world that answers every stats load with the same record and counts them.</summary>
public class StatsLoads : DispatchProxy
{
    public int Loads;
    /// <summary>
    /// Two fields are awkward on purpose: the store is expected to report a storage of 8 despite
    /// the 0 here, and the ally text does not parse.
    /// </summary>
    public StatsResult Reply = new() { Success = true, StorageMax = 0, XpRecord = 4000, CurrentRebirthXp = 321, AllyStatsJson = "not json" };

    /// <summary>
    /// Replies are completed tasks, so awaiting one adds no delay to the timings. An operation
    /// without a case throws, which exposes calls the tests did not foresee.
    /// </summary>
    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        switch (method?.Name)
        {
            case nameof(IServerService.LoadStatsAsync):
                Loads++;
                return Task.FromResult(Reply);
            // The territory's own start-up asks for its land; it gets none.
            case nameof(IServerService.LoadTerritoryAsync):
                return Task.FromResult(new TerritoryResult { Success = false });
            case nameof(IServerService.LoadAllTerritoryAsync):
                return Task.FromResult(new AllTerritoryResult { Success = false });
            default:
                throw new InvalidOperationException("not expected in this test: " + method?.Name);
        }
    }
}

public sealed class StoreTimingTests : TerritoryTest
{
    readonly StatsLoads _world;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the service before the
    /// proxy replaces it.
    /// </summary>
    readonly IServerService _previous = ServerServiceLocator.Service;
    readonly Node _tab;
    readonly StatsPanel _store;
    int _recalculations;

    public StoreTimingTests()
    {
        var service = DispatchProxy.Create<IServerService, StatsLoads>();
        // The generated object implements the interface and derives from StatsLoads, so the cast
        // reaches its counter.
        _world = (StatsLoads)(object)service;
        ServerServiceLocator.SetService(service);
        SessionData.WorldId = "world_1";
        SessionData.SessionToken = "token";
        var holder = Territory.Node.Parent!;
        var advances = new Node("Advances", holder).Add<AdvancesPanel>();
        var calculator = new Node("Calculator", holder).Add<TechStatIntegration>();
        calculator.statDefaults = StatDefaults.Shipped();
        calculator.advancesPanel = advances;
        _tab = new Node("StatsTab", holder);
        _tab.SetActive(false);
        _store = _tab.Add<StatsPanel>();
        _store.statDefaults = calculator.statDefaults;
        _store.advancesPanel = advances;
        _store.Register();
        StatsPanel.OnStatsRecalculated += Count;
    }

    void Count() => _recalculations++;

    [Fact]
    public void A_burst_of_land_changes_costs_one_recalculation_after_a_quarter_second_and_one_fetch_after_that()
    {
        _tab.SetActive(true);
        Frames(5);
        Frames(1, 0.1f);
        // Baseline taken once the work started by showing the tab has had six frames to finish.
        var (recalculations, loads) = (_recalculations, _world.Loads);
        // Twenty changes 0.01 s apart span 0.2 s, less than the quarter second, so no
        // recalculation may have run yet.
        for (var i = 0; i < 20; i++)
        {
            Territory.RaiseTerritoryChanged();
            Frames(1, 0.01f);
        }
        Assert.Equal(recalculations, _recalculations);
        Frames(10, 0.01f);
        // Now 0.4 s have passed since the first change but only about 0.21 s since the last, so
        // the wait cannot restart with every change.
        Frames(2, 0.05f);
        Assert.Equal(recalculations + 1, _recalculations);
        Assert.Equal(loads, _world.Loads);
        // Another 1.6 s brings the single fetch; the 4 s after it must bring no second one.
        Frames(16, 0.1f);
        Assert.Equal(loads + 1, _world.Loads);
        Frames(40, 0.1f);
        Assert.Equal(loads + 1, _world.Loads);
    }

    [Fact]
    public void A_change_while_the_tab_is_hidden_starts_nothing_and_showing_recalculates_anyway()
    {
        Frames(5);
        var (recalculations, loads) = (_recalculations, _world.Loads);
        Territory.RaiseTerritoryChanged();
        Frames(30, 0.1f);
        Assert.Equal((recalculations, loads), (_recalculations, _world.Loads));
        _tab.SetActive(true);
        Frames(3);
        // Showing the tab costs two recalculations and one load, with or without the earlier
        // change.
        Assert.Equal((recalculations + 2, loads + 1), (_recalculations, _world.Loads));
    }

    [Fact]
    public void The_tabs_fetch_takes_the_storage_and_records_and_a_bad_ally_list_keeps_the_old_one()
    {
        // Seeded before the fetch, so the unreadable ally text has a list it could wrongly wipe.
        TechStatIntegration.Live!.SetServerAllyStats([new AllyStatEntry { allyId = "kept" }]);
        _tab.SetActive(true);
        Frames(3);
        Assert.Equal((8, 321f), (_store.ServerStorageMax, _store.GetStatValue(StatType.ExperiencePoints)!.numericValue));
        Assert.Equal("kept", TechStatIntegration.Live!.ServerAllyStats.Single().allyId);
        StatsPanel.NoteXpRecord(5000);
        Assert.Equal(5000, StatsPanel.KnownXpRecord);
    }

    [Fact]
    public void Experience_earned_adds_to_the_store_and_the_cycle_but_not_when_not_positive()
    {
        var advances = _store.advancesPanel!;
        _store.AddXPEarned(0);
        _store.AddXPEarned(-3);
        // Read after the two refused calls, so it cannot show that they added nothing. The totals
        // below do: had -3 counted, XPEarned would be 9.7.
        var before = _store.GetStatValue(StatType.ExperiencePoints)!.numericValue;
        _store.AddXPEarned(12.7f);
        Assert.Equal(before + 12.7f, _store.GetStatValue(StatType.ExperiencePoints)!.numericValue, 3);
        // The cycle counts whole points, so 12.7 adds 12 while the store keeps the fraction.
        Assert.Equal(12, advances.playerCycleXP);
        Assert.Equal(12.7f, _store.GetStatValue(StatType.XPEarned)!.numericValue, 3);
    }

    public override void Dispose()
    {
        StatsPanel.OnStatsRecalculated -= Count;
        ServerServiceLocator.SetService(_previous);
        base.Dispose();
    }
}
